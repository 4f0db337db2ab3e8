using Platform;
using Platform.Input;
using Platform.UI;

namespace Game.Flow.Leaving;

/// <summary>Escape, the phone's back button: raises <see cref="onBack"/>, which each scene binds to its own way back.</summary>
public sealed class BackKey : Behaviour
{
    public UiEvent onBack = new();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) onBack.Invoke();
    }
}
