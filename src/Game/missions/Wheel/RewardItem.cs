using System.Globalization;
using Platform;
using Platform.UI;

namespace Quenlo;

/// <summary>One slice's prize: its icon and the money it pays (0 pays nothing).</summary>
public sealed record RewardItem(Sprite? icon, int count);

/// <summary>The view of one slice on the wheel: its icon and its amount.</summary>
public sealed class RewardItemComponent : Behaviour
{
    public Image? Icon;
    public Label? CountText;

    public void SetData(RewardItem item)
    {
        if (Icon != null) Icon.Sprite = item.icon;
        if (CountText != null) CountText.Text = item.count.ToString(CultureInfo.InvariantCulture);
    }
}
