namespace Game.Customization.Shop;

public sealed class T_RoofSelection : PartSelection<T_Roof>
{
    public T_Roof? roofs;
    protected override T_Roof? Part { get => roofs; set => roofs = value; }
    protected override ItemType Category => ItemType.Roof;
    public void SelectRoof(int id) => Select(id);
}
