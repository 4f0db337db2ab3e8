namespace Game.Flow.Localization;

/// <summary>The languages of the labelled texts; stored as its number.</summary>
public enum Language
{
    English = 0,
    Turkish = 1,
    Arabic = 2,
}
