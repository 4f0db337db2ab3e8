namespace Platform.Services.Ads;

/// <summary>What the next load of an ad gets.</summary>
public enum AdLoadResult { Filled, NoFill, Error }

/// <summary>What the next shown ad does: played to its end, closed by the viewer before the end, or not shown.</summary>
public enum AdShowResult { Watched, ClosedEarly, Failed }

public class AdError(string message)
{
    public string Message { get; } = message;
    public string GetMessage() => Message;
    public override string ToString() => Message;
}

public sealed class LoadAdError(string message) : AdError(message);

/// <summary>A load request; the stand-in needs nothing in it.</summary>
public sealed class AdRequest;

public readonly record struct Reward(string Type, double Amount);

/// <summary>What an impression earned, in micro units of the currency.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; set; }
}

public sealed class FormError(string message)
{
    public string Message { get; } = message;
    public override string ToString() => Message;
}
