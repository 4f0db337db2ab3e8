using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Ambience.Lights;

/// <summary>Scrolls the main texture of a renderer's own material, in texture widths per second (the offset is never wrapped).</summary>
public sealed class AnimatedUVs : Behaviour
{
    public float speedx;
    public float speedY = 0.5f;
    public float offsetx, offsety;
    Renderer? _rend;

    protected override void Start() => _rend = GetComponent<Renderer>();

    protected override void Update()
    {
        offsetx += Time.DeltaTime * speedx;
        offsety += Time.DeltaTime * speedY;
        _rend?.Material?.SetTextureOffset("_MainTex", new Vector2(offsetx, offsety));
    }
}
