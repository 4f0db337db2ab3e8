namespace Game.Customization.Shop;

public sealed class T_EgzozSelection : PartSelection<T_Egzoz>
{
    public T_Egzoz? egzozs;
    protected override T_Egzoz? Part { get => egzozs; set => egzozs = value; }
    protected override ItemType Category => ItemType.Egzoz;
    public void SelectEgzoz(int id) => Select(id);
}
