/*
 * Start launches Run, which advances the Steps iterator by hand and passes on what it yields, so
 * an exception from a step is caught in one place. Steps talks to the push service in a fixed
 * order: initialize, soft permission request, polling, then the hard request if still needed. Text
 * goes through SetText to the log and the label, and Finished turns true after a normal end and
 * after a failure alike.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Game.Missions.Ads;
using Platform;
using Platform.Services;
using Platform.Services.Push;
using Platform.UI;

namespace Game.Missions.Push;

/// <summary>
/// The push status screen: starts the push service, asks for the notification permission, waits for the
/// subscription and, when the phone is still not subscribed, asks again with the way to the system settings;
/// each step and then the subscription's state show in one label.
/// </summary>
public sealed class PushStatusToText : Behaviour
{
    public Label? targetText;
    public string pushAppId = "";
    /// <summary>
    /// Rounds of the poll, one second of real time each; zero or less skips the poll.
    /// </summary>
    public int pollSeconds = 10;
    public bool fallbackToSettings = true;
    readonly StringBuilder sb = new(512);

    public bool Finished { get; private set; }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(pushAppId)) pushAppId = AdSettings.PushAppId;
        StartCoroutine(Run());
    }

    void SetText(string s)
    {
        Log.Info("[Push]\n" + s);
        if (targetText != null) targetText.Text = s;
    }

    void DumpStatus(string header)
    {
        var push = PushService.Current;
        var sub = push.Subscription;
        sb.Clear();
        sb.Append(header).Append('\n');
        sb.Append(string.Format(CultureInfo.InvariantCulture, "Permission : {0}", push.Permission ? "True" : "False")).Append('\n');
        sb.Append(string.Format(CultureInfo.InvariantCulture, "OptedIn   : {0}", sub.OptedIn ? "True" : "False")).Append('\n');
        sb.Append("PlayerId   : ").Append(sub.Id).Append('\n');
        sb.Append("Token      : ").Append(sub.Token).Append('\n');
        SetText(sb.ToString());
    }

    public void Refresh() => DumpStatus("Manual Refresh");

    /// <summary>
    /// Any exception is swallowed, so where the Android classes or the settings page are
    /// unavailable the call ends quietly.
    /// </summary>
    public void OpenAndroidNotificationSettings()
    {
        try
        {
            var bridge = AndroidBridge.Current;
            using var activity = bridge.CurrentActivity;
            using var intent = bridge.NewObject("android.content.Intent", "android.settings.APP_NOTIFICATION_SETTINGS");
            intent.Call("putExtra", "android.provider.extra.APP_PACKAGE", bridge.PackageName);
            activity.Call("startActivity", intent);
        }
        catch (Exception) { }
    }

    // A step that throws ends the routine with a log line rather than an unhandled error.
    IEnumerator Run()
    {
        var steps = Steps();
        while (true)
        {
            // C# allows no yield return inside a try that has a catch, so the step runs inside it
            // and its value is yielded after it.
            object? current;
            try
            {
                if (!steps.MoveNext()) break;
                current = steps.Current;
            }
            catch (Exception ex)
            {
                Log.Error("[Push] " + ex.Message);
                SetText("Push ERROR:\n" + ex.Message);
                break;
            }
            yield return current;
        }
        Finished = true;
    }

    IEnumerator Steps()
    {
        var push = PushService.Current;
        SetText("Step 0: Push init...");
        string? initError = null;
        try { push.Initialize(pushAppId); }
        catch (Exception ex) { initError = ex.Message; }
        // A failed initialization ends the steps here, before the permission is asked for; Run
        // sees a normal end and sets Finished.
        if (initError != null)
        {
            SetText("Initialize ERROR:\n" + initError);
            yield break;
        }
        SetText("Step 1: Initialize OK");

        SetText("Step 2: RequestPermission (soft)...");
        var soft = push.RequestPermissionAsync(false);
        yield return soft;
        // A failed request is shown but does not stop the polling. GetBaseException unwraps the
        // task's AggregateException to the cause.
        if (soft.IsFaulted) SetText("Permission ERROR:\n" + soft.Exception!.GetBaseException().Message);
        else SetText("Step 2: Permission request returned");

        SetText("Step 3: Waiting for subscription...");
        // Runs its full length even if the subscription arrives early: with 10 the headers go from
        // Step 3.1/10 to Step 3.10/10.
        for (int i = 1; i <= pollSeconds; i++)
        {
            yield return new WaitForSecondsRealtime(1f);
            DumpStatus(string.Format(CultureInfo.InvariantCulture, "Step 3.{0}/{1}", i, pollSeconds));
        }
        if (push.Subscription.OptedIn || !fallbackToSettings) yield break;

        SetText("Step 4: Not subscribed. Opening Notification Settings...");
        var hard = push.RequestPermissionAsync(true);
        yield return hard;
        yield return new WaitForSecondsRealtime(2f);
        DumpStatus("Step 5: After settings");
    }
}
