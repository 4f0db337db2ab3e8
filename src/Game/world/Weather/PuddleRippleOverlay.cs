/*
 * Sets the normal map and its strength once in Awake, then moves and tiles the map each frame in
 * Update. Both steps need the material and the map, and a later change to rippleStrength is not
 * passed on.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Ambience.Weather;

/// <summary>Scrolls a ripple normal map over the shared puddle material, so every puddle shimmers alike.</summary>
public sealed class PuddleRippleOverlay : Behaviour
{
    public Material? puddleMaterial;
    public Texture? rippleNormalMap;
    public float rippleScale = 2f;
    public float rippleSpeed = 1f;
    public float rippleStrength = 0.3f;
    public Vector2 rippleOffset;

    const string BumpMap = "_BumpMap";

    protected override void Awake()
    {
        if (puddleMaterial == null || rippleNormalMap == null) return;
        puddleMaterial.SetTexture(BumpMap, rippleNormalMap);
        puddleMaterial.SetFloat("_BumpScale", rippleStrength);
    }

    protected override void Update()
    {
        if (puddleMaterial == null || rippleNormalMap == null) return;
        rippleOffset.X += Time.DeltaTime * rippleSpeed;
        // Half the X speed slants the drift: at rippleSpeed 1, two seconds add 2 to X and 1 to Y.
        rippleOffset.Y += Time.DeltaTime * rippleSpeed * 0.5f;
        puddleMaterial.SetTextureOffset(BumpMap, rippleOffset);
        puddleMaterial.SetTextureScale(BumpMap, new Vector2(rippleScale, rippleScale));
    }
}
