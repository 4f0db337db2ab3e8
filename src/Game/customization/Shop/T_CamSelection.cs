/*
 * Gives the shared selection base its T_Cam, category and back button; SelectCam only forwards the
 * variant number to Select.
 */
using Platform.UI;

namespace Game.Customization.Shop;

public sealed class T_CamSelection : PartSelection<T_Cam>
{
    public Button? backButton;
    public T_Cam? cams;
    protected override T_Cam? Part { get => cams; set => cams = value; }
    protected override ItemType Category => ItemType.Cam;
    protected override Button? BackButton => backButton;
    public void SelectCam(int id) => Select(id);
}
