namespace Platform.Services;

/// <summary>
/// The Android bridge: Java objects by class name and their calls. The desktop has no Android, so objects only
/// record what was asked of them and an activity's start is written to the log.
/// </summary>
public sealed class AndroidBridge
{
    static readonly object Key = new();
    const string LogTag = "AndroidBridge";
    readonly World _world;

    AndroidBridge(World world) => _world = world;

    public static AndroidBridge Of(World world) => world.GetSlot(Key, static w => new AndroidBridge(w));

    public static AndroidBridge Current => Of(World.Require());

    /// <summary>The app's package identifier.</summary>
    public string PackageName { get; set; } = "com.cityroads.game";

    /// <summary>Every intent an activity was asked to start, in order.</summary>
    public List<AndroidJavaObject> StartedIntents { get; } = new();

    public AndroidJavaObject CurrentActivity => new(this, "com.cityroads.game.MainActivity");

    public AndroidJavaObject NewObject(string className, params object?[] args) => new(this, className, args);

    /// <summary>Opens the app's notification settings screen.</summary>
    public void OpenAppNotificationSettings()
    {
        using var activity = CurrentActivity;
        using var intent = NewObject("android.content.Intent", "android.settings.APP_NOTIFICATION_SETTINGS");
        intent.Call("putExtra", "android.provider.extra.APP_PACKAGE", PackageName);
        activity.Call("startActivity", intent);
    }

    internal void Started(AndroidJavaObject intent)
    {
        StartedIntents.Add(intent);
        _world.Log.Add(LogLevel.Info, "[" + LogTag + "] startActivity " + intent.Describe() + " (no Android on this machine)");
    }
}

/// <summary>A Java object on the other side of the bridge.</summary>
public sealed class AndroidJavaObject : IDisposable
{
    readonly AndroidBridge _bridge;

    internal AndroidJavaObject(AndroidBridge bridge, string className, params object?[] args)
    {
        _bridge = bridge;
        ClassName = className;
        Arguments = args;
    }

    public string ClassName { get; }
    public IReadOnlyList<object?> Arguments { get; }
    public List<(string method, object?[] args)> Calls { get; } = new();
    public bool Disposed { get; private set; }

    public void Call(string method, params object?[] args)
    {
        if (Disposed) throw new ObjectDisposedException(ClassName);
        Calls.Add((method, args));
        if (method == "startActivity" && args is [AndroidJavaObject intent]) _bridge.Started(intent);
    }

    internal string Describe() =>
        ClassName + "(" + string.Join(", ", Arguments) + ")" + string.Concat(Calls.Select(c => " " + c.method + "(" + string.Join(", ", c.args) + ")"));

    public void Dispose() => Disposed = true;
}
