namespace Game.Customization.Shop;

public sealed class T_SpoilerSelection : PartSelection<T_Spoiler>
{
    public T_Spoiler? spoilers;
    protected override T_Spoiler? Part { get => spoilers; set => spoilers = value; }
    protected override ItemType Category => ItemType.Spoiler;
    public void SelectSpoiler(int id) => Select(id);
}
