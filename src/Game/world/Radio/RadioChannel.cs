namespace Game.Ambience.Radio;

/// <summary>One entry of the radio's channel list.</summary>
[Serializable]
public sealed class RadioChannel
{
    public string channelName = "";
    public string channelUrl = "";
}
