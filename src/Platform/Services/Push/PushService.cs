namespace Platform.Services.Push;

/// <summary>The phone's push subscription as the push service reports it.</summary>
public sealed record PushSubscription(bool OptedIn, string Id, string Token);

/// <summary>
/// The push-notification service of a phone. The stand-in keeps the permission and the subscription in the
/// profile's preferences: once the player allows notifications, the phone is subscribed with an id and a token
/// that stay across runs. What the player answers to the permission prompt (and in the system settings) is set
/// here; tests set it, the desktop answers yes.
/// </summary>
public sealed class PushService
{
    static readonly object Key = new();
    public const string PermissionKey = "Push.Permission";
    public const string IdKey = "Push.SubscriptionId";
    public const string TokenKey = "Push.Token";
    const string LogTag = "Push";
    readonly World _world;

    PushService(World world) => _world = world;

    public static PushService Of(World world) => world.GetSlot(Key, static w => new PushService(w));

    public static PushService Current => Of(World.Require());

    public string? AppId { get; private set; }
    public bool IsInitialized => AppId != null;

    /// <summary>When set, <see cref="Initialize"/> throws with this text.</summary>
    public string? InitializeError { get; set; }

    /// <summary>The player's answer to the permission prompt.</summary>
    public bool PermissionAnswer { get; set; } = true;

    /// <summary>What the player does in the system settings when a request falls back to them; the prompt's answer when null.</summary>
    public bool? SettingsAnswer { get; set; }

    /// <summary>When set, the next permission request fails with this text.</summary>
    public string? PermissionError { get; set; }

    public int PermissionRequests { get; private set; }

    public bool Permission => _world.Prefs.GetInt(PermissionKey, 0) == 1;

    public PushSubscription Subscription
    {
        get
        {
            string id = _world.Prefs.GetString(IdKey, "");
            return new PushSubscription(IsInitialized && Permission && id.Length > 0, id, _world.Prefs.GetString(TokenKey, ""));
        }
    }

    /// <summary>Starts the service for an application; throws for a missing id.</summary>
    public void Initialize(string appId)
    {
        if (InitializeError is { } error) throw new InvalidOperationException(error);
        if (string.IsNullOrWhiteSpace(appId)) throw new ArgumentException("The push application id is empty.", nameof(appId));
        AppId = appId;
        if (Permission) Subscribe();
        Log.Info(LogTag, "initialised for application " + appId);
    }

    /// <summary>Asks for the notification permission; with the fallback a refusal sends the player to the system settings.</summary>
    public Task<bool> RequestPermissionAsync(bool fallbackToSettings)
    {
        PermissionRequests++;
        if (!IsInitialized) return Task.FromException<bool>(new InvalidOperationException("The push service is not initialised."));
        if (PermissionError is { } error) return Task.FromException<bool>(new InvalidOperationException(error));
        var tcs = new TaskCompletionSource<bool>();
        bool answer = PermissionAnswer;
        if (!answer && fallbackToSettings)
        {
            AndroidBridge.Of(_world).OpenAppNotificationSettings();
            answer = SettingsAnswer ?? PermissionAnswer;
        }
        _world.SyncContext.Post(_ =>
        {
            if (answer)
            {
                _world.Prefs.SetInt(PermissionKey, 1);
                Subscribe();
            }
            tcs.TrySetResult(answer);
        }, null);
        return tcs.Task;
    }

    void Subscribe()
    {
        if (_world.Prefs.GetString(IdKey, "").Length > 0) return;
        _world.Prefs.SetString(IdKey, Guid.NewGuid().ToString());
        _world.Prefs.SetString(TokenKey, Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant());
        _world.Prefs.Save();
    }
}
