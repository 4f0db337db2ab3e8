using System.Collections;
using System.Numerics;
using Platform;
using Platform.UI;

namespace Game.Customization.Garage;

public sealed partial class VehicleSelect
{
    Coroutine? toastRoutine;
    CanvasGroup? toastGroup;
    /// <summary>The label's own scale, remembered by the running message while it shrinks the label.</summary>
    Vector3 toastFullScale;

    /// <summary>Shows a short message; a new one replaces the running one and starts again from the fade-in.</summary>
    public void ShowToast(string message)
    {
        if (toastText == null)
        {
            Log.Warn("[VehicleSelect] toastText atanmadı.");
            return;
        }
        if (toastRoutine != null)
        {
            StopCoroutine(toastRoutine);
            // Stopped mid fade-in the label is still shrunk; the next message starts from its own scale.
            toastText.Transform.LocalScale = toastFullScale;
        }
        toastRoutine = StartCoroutine(Toast(message));
    }

    void SetUpToast()
    {
        if (toastText == null) return;
        toastGroup = GroupOf(toastText);
        toastText.GameObject.SetActive(false);
        toastGroup.Alpha = 0f;
    }

    static CanvasGroup GroupOf(Label label) => label.GetComponent<CanvasGroup>() ?? label.GameObject.AddComponent<CanvasGroup>();

    // Real time throughout: a paused game still shows and hides its messages.
    IEnumerator Toast(string message)
    {
        var label = toastText!;
        label.Text = message;
        label.GameObject.SetActive(true);
        var group = toastGroup = GroupOf(label);
        group.Alpha = 0f;
        var s = toastFullScale = label.Transform.LocalScale;
        label.Transform.LocalScale = 0.95f * s;
        float t = 0f;
        while (t < toastFadeTime)
        {
            t += Time.UnscaledDeltaTime;
            float k = Mathf.Clamp01(t / toastFadeTime);
            group.Alpha = k;
            label.Transform.LocalScale = 0.95f * s + k * (0.05f * s);
            yield return null;
        }
        group.Alpha = 1f;
        label.Transform.LocalScale = s;
        yield return new WaitForSecondsRealtime(toastDuration);
        if (toastUseFade)
        {
            t = 0f;
            while (t < toastFadeTime)
            {
                t += Time.UnscaledDeltaTime;
                group.Alpha = 1f - Mathf.Clamp01(t / toastFadeTime);
                yield return null;
            }
        }
        group.Alpha = 0f;
        label.GameObject.SetActive(false);
        toastRoutine = null;
    }
}
