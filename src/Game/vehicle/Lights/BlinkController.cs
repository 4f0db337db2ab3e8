/*
 * Runs the turn-signal images as a small state machine, where currentMode names what blinks and
 * currentBlinkRoutine holds the coroutine doing it. The three StartBlink methods go through Run,
 * which stops the old routine before starting another, so two routines never paint the same images
 * at once. The third image stands apart, with image3State as its own counter. Start finds the
 * images by tag, and Paint skips one that is missing.
 */
using System.Collections;
using Platform;
using Platform.UI;

namespace Game.Vehicle.Lights;

/// <summary>
/// The dashboard's indicator lamps: the left and right turn-signal images blink green, alone or together, and a
/// third lamp steps black, green, blue on each press. A display driven by its own buttons, not by the car's lamps.
/// </summary>
public sealed class BlinkController : Behaviour
{
    public enum BlinkMode { None = 0, Image1 = 1, Image2 = 2, Both = 3 }

    public const string Tag1 = "Signal1", Tag2 = "Signal2", Tag3 = "Signal3";
    /// <summary>
    /// Seconds lit and then seconds dark, so a full blink takes 1 s.
    /// </summary>
    public const float HalfPeriod = 0.5f;

    public Image? image1, image2, image3;
    Coroutine? currentBlinkRoutine;
    public Color greenColor = new(0f, 1f, 0f, 1f);
    public Color blackColor = new(0f, 0f, 0f, 1f);
    public Color blueColor = new(0f, 0f, 1f, 1f);
    public BlinkMode currentMode = BlinkMode.None;
    public int image3State;

    protected override void Start()
    {
        image1 = Find(Tag1);
        image2 = Find(Tag2);
        image3 = Find(Tag3);
        SetAllBlack();
    }

    static Image? Find(string tag) => GameObject.FindWithTag(tag)?.GetComponent<Image>();

    static void Paint(Image? image, Color c)
    {
        if (image != null) image.Color = c;
    }

    /// <summary>
    /// Only paints: a running routine would light its image again, so use StopBlinking to end the
    /// blinking.
    /// </summary>
    public void SetAllBlack()
    {
        Paint(image1, blackColor);
        Paint(image2, blackColor);
        Paint(image3, blackColor);
    }

    public void StopBlinking()
    {
        if (currentBlinkRoutine != null) StopCoroutine(currentBlinkRoutine);
        currentBlinkRoutine = null;
        currentMode = BlinkMode.None;
        Paint(image1, blackColor);
        Paint(image2, blackColor);
    }

    public void StartBlinkImage1() => Run(BlinkMode.Image1, () => Blink(image1, image2));
    public void StartBlinkImage2() => Run(BlinkMode.Image2, () => Blink(image2, image1));
    public void StartBlinkBoth() => Run(BlinkMode.Both, BlinkBoth);

    /// <summary>A press of the running mode's button stops it; any other press starts its own mode over.</summary>
    void Run(BlinkMode mode, Func<IEnumerator> routine)
    {
        // Read before StopBlinking, which resets currentMode to None; afterwards the comparison
        // could not match and a second press would restart the blinking instead of ending it.
        var was = currentMode;
        StopBlinking();
        if (was == mode) return;
        currentMode = mode;
        currentBlinkRoutine = StartCoroutine(routine());
    }

    /// <summary>
    /// Has no end of its own and runs until StopBlinking stops it.
    /// </summary>
    IEnumerator Blink(Image? active, Image? other)
    {
        Paint(other, blackColor);
        while (true)
        {
            Paint(active, greenColor);
            yield return new WaitForSeconds(HalfPeriod);
            Paint(active, blackColor);
            yield return new WaitForSeconds(HalfPeriod);
        }
    }

    /// <summary>
    /// One routine paints both images, which keeps them in step.
    /// </summary>
    IEnumerator BlinkBoth()
    {
        while (true)
        {
            Paint(image1, greenColor);
            Paint(image2, greenColor);
            yield return new WaitForSeconds(HalfPeriod);
            Paint(image1, blackColor);
            Paint(image2, blackColor);
            yield return new WaitForSeconds(HalfPeriod);
        }
    }

    public void CycleImage3Color()
    {
        if (image3 == null) return;
        // Steps 0, 1, 2 and back to 0, since (2 + 1) % 3 = 0, which paints black again.
        image3State = (image3State + 1) % 3;
        Paint(image3, image3State switch { 1 => greenColor, 2 => blueColor, _ => blackColor });
    }
}
