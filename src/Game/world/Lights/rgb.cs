using Platform;
using Platform.Rendering;

namespace Game.Ambience.Lights;

/// <summary>Walks a renderer's own material through a list of colours, each pair blended in a triangle wave.</summary>
// The name is the one the scenes use.
#pragma warning disable CS8981
public sealed class rgb : Behaviour
#pragma warning restore CS8981
{
    public float donmeHizi = 1f;
    public List<Color> renkler = [new(1f, 0f, 0f, 1f), new(0f, 0f, 1f, 1f), new(1f, 0.9215686f, 0.01568628f, 1f), new(0f, 1f, 0f, 1f)];
    public int renkIndex;
    Renderer? _rend;

    protected override void Start()
    {
        _rend = GetComponent<Renderer>();
        var m = _rend?.Material;
        if (m == null || renkler.Count == 0) return;
        m.EnableKeyword("_EMISSION");
        m.Color = renkler[0];
        m.SetColor("_EmissionColor", renkler[0]);
    }

    protected override void Update()
    {
        var m = _rend?.Material;
        if (m == null || renkler.Count == 0) return;
        float p = LightMath.PingPong(Time.Now * donmeHizi);
        int n = renkler.Count, i = Math.Clamp(renkIndex, 0, n - 1);
        var a = LightMath.Lerp4(renkler[i], renkler[(i + 1) % n], p);
        m.Color = a;
        m.SetColor("_EmissionColor", LightMath.Times(a, 2f));
        if (p >= 0.99f) renkIndex = (i + 1) % n;
    }
}
