using System.Collections;
using Platform;
using Platform.Rendering;

namespace Game.Ambience.Lights;

/// <summary>The simple police flasher: one shared material swapped between red and blue every <see cref="flashInterval"/> seconds, blue first.</summary>
// The name is the one the scenes use.
#pragma warning disable CS8981
public sealed class light : Behaviour
#pragma warning restore CS8981
{
    public Material? polisMateryal;
    public float flashInterval = 0.5f;
    public float emisyonGucu = 1f;
    public bool isMavi;

    protected override void Start() => StartCoroutine(Repeat());

    IEnumerator Repeat()
    {
        while (true)
        {
            ToggleLights();
            yield return new WaitForSeconds(flashInterval);
        }
    }

    public void ToggleLights()
    {
        isMavi = !isMavi;
        if (polisMateryal == null) return;
        float g = emisyonGucu;
        polisMateryal.SetColor("_Color", isMavi ? new Color(0f, 0f, 1f, 1f) : new Color(1f, 0f, 0f, 1f));
        polisMateryal.EnableKeyword("_EMISSION");
        polisMateryal.SetColor("_EmissionColor", isMavi ? new Color(0f, 0f, g, g) : new Color(g, 0f, 0f, g));
    }
}
