namespace Game.Customization.Shop;

public sealed class T_SpekerSelection : PartSelection<T_Speker>
{
    public T_Speker? spekers;
    protected override T_Speker? Part { get => spekers; set => spekers = value; }
    protected override ItemType Category => ItemType.Speker;
    public void SelectSpeker(int id) => Select(id);
}
