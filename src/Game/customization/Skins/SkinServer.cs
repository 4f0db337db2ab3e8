using Platform;
using Platform.Net;

namespace Game.Customization.Skins;

/// <summary>
/// Where the skin images come from. In order: an address the game set for this world, the address stored in the
/// preferences (the desktop's --skin-server option writes it), else the room server the game plays on, which
/// serves its skin folder on the TCP port of its own number (src/RoomServer --skins DIR). The embedded server
/// serves none, so without a setting nothing is fetched.
/// </summary>
public static class SkinServer
{
    public const string PrefKey = "SkinServerUrl";
    /// <summary>The folder a room server serves its skins under.</summary>
    public const string RoomServerPath = "/skins/";

    /// <summary>Only absolute http and https addresses without user names are skin servers; the address as kept.</summary>
    public static bool TryNormalize(string? address, out string normalized)
    {
        normalized = "";
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (uri.UserInfo.Length > 0 || uri.Host.Length == 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0) return false;
        normalized = uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/";
        return true;
    }

    /// <summary>Stores the skin server of this profile (the current world's preferences); false for an address that is not http or https.</summary>
    public static bool Store(string? address)
    {
        if (!TryNormalize(address, out var url)) return false;
        PlayerPrefs.SetString(PrefKey, url);
        PlayerPrefs.Save();
        return true;
    }

    /// <summary>The base address for the current world, "" when there is none.</summary>
    public static string BaseUrl(string explicitDefault)
    {
        if (TryNormalize(explicitDefault, out var set)) return set;
        var stored = PlayerPrefs.GetString(PrefKey, "");
        if (stored.Length > 0)
        {
            if (TryNormalize(stored, out var url)) return url;
            Log.Warn("SkinServer", $"the stored skin server \"{stored}\" is not an http or https address; it is ignored.");
        }
        return RoomServerUrl(Multiplayer.Settings);
    }

    /// <summary>The skin folder of the configured room server, "" for the embedded one.</summary>
    public static string RoomServerUrl(MultiplayerSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.Host)) return "";
        try { return new UriBuilder(Uri.UriSchemeHttp, settings.Host.Trim(), settings.Port, RoomServerPath).Uri.AbsoluteUri; }
        catch (UriFormatException) { return ""; }
    }
}
