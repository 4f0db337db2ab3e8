using Platform;
using Platform.UI;

namespace Game.Customization.Plates;

/// <summary>A front and a rear label of the own car, found by their tags; looked for again until both are there.</summary>
public struct TaggedLabels(string frontTag, string rearTag)
{
    public Label? Front, Rear;

    public readonly bool Ready => Front != null && Front.IsAlive && Rear != null && Rear.IsAlive;

    public bool Find(GameObject? car)
    {
        Front = OwnCarLooks.First<Label>(car, frontTag);
        Rear = OwnCarLooks.First<Label>(car, rearTag);
        return Ready;
    }
}
