using Platform;
using Platform.Physics;
using Platform.UI;

namespace Game.Flow.Menu;

/// <summary>A parking trigger that only copies its label's text into <see cref="yazı"/>; nothing is shown or stored.</summary>
public sealed class Parkwatpoint : Behaviour
{
    public Label? test;
    public string yazı = "PARK YERİNE GİRİŞ YAPILDI";

    protected override void OnTriggerEnter(Collider other)
    {
        if (test != null) yazı = test.ToString();
    }
}
