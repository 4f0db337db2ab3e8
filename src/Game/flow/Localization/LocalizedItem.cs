using Platform.UI;

namespace Game.Flow.Localization;

/// <summary>One text of a scene in the three languages, and the label or labels it drives.</summary>
public sealed class LocalizedItem
{
    public string english = "";
    public string turkish = "";
    public string arabic = "";
    public Label? uiText;
    /// <summary>The rich-text label of the same text, when the scene has one.</summary>
    public Label? tmpText;

    public LocalizedItem() { }

    public LocalizedItem(Label label, string english, string turkish = "", string arabic = "")
    {
        uiText = label;
        this.english = english;
        this.turkish = turkish;
        this.arabic = arabic;
    }

    public string TextFor(Language lang) => lang switch
    {
        Language.Arabic when !string.IsNullOrWhiteSpace(arabic) => arabic,
        Language.Turkish when !string.IsNullOrWhiteSpace(turkish) => turkish,
        _ => english,
    };

    public void Apply(Language lang)
    {
        var text = TextFor(lang);
        if (uiText != null) uiText.Text = text;
        if (tmpText != null) tmpText.Text = text;
    }
}
