/*
 * Start fills the field from the stored name; saveName stores the field's text and shows it again.
 */
using Platform;
using Platform.UI;

namespace Game.Flow.Menu;

/// <summary>The menu's nickname memory (apart from the lobby's own field).</summary>
public sealed class PlayerName_Save : Behaviour
{
    public const string NameKey = "playerName";

    public InputField? nickPanel;

    protected override void Start() => Show();

    public void saveName()
    {
        if (nickPanel == null) return;
        PlayerPrefs.SetString(NameKey, nickPanel.Text);
        Show();
    }

    void Show()
    {
        // The field's own text is the fallback, so it stays unchanged when no name is stored.
        if (nickPanel != null) nickPanel.Text = PlayerPrefs.GetString(NameKey, nickPanel.Text);
    }
}
