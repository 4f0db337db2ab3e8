using Platform.Rendering;

namespace Platform.Vehicle;

/// <summary>What the audio layer needs to make a car sound source.</summary>
public readonly record struct VehicleAudioSourceSpec(string Name, float MinDistance, float MaxDistance, float Volume, object? Clip, bool Loop, bool PlayNow, object? MixerGroup);

/// <summary>Makes audio sources for car components; the audio layer registers one per world.</summary>
public interface IVehicleAudioFactory
{
    /// <summary>Adds an audio source to holder as the sound says and returns it.</summary>
    Component? CreateSource(GameObject holder, VehicleAudioSourceSpec sound);
}

/// <summary>
/// Base of the vehicle package's component family (lamps, sounds): the helper that creates a car's audio sources
/// under its "All Audio Sources" object, and the package settings.
/// </summary>
public abstract class VehicleComponent : Behaviour
{
    static readonly PerWorld<IVehicleAudioFactory?> Factory = new(() => null);

    /// <summary>The audio layer's source maker for the current world (none: plain audio sources).</summary>
    public static IVehicleAudioFactory? AudioFactory
    {
        get => Factory.Value;
        set => Factory.Value = value;
    }

    public static void SetAudioFactory(World world, IVehicleAudioFactory? factory) => Factory.Set(world, factory);

    /// <summary>The package settings of this component's world.</summary>
    protected VehicleSettings PackageSettings => VehicleSettings.Of(World);

    /// <summary>
    /// Creates an object named sound.Name under the car's "All Audio Sources" object (made when missing) and asks the
    /// audio layer for a source on it.
    /// </summary>
    public static Component? CreateAudioSource(GameObject car, VehicleAudioSourceSpec sound)
    {
        var holder = car.Transform.Find("All Audio Sources");
        if (holder == null)
        {
            var h = new GameObject(car.World, "All Audio Sources");
            h.Transform.SetParent(car.Transform, false);
            holder = h.Transform;
        }
        var go = new GameObject(car.World, sound.Name);
        go.Transform.SetParent(holder, false);
        return (Factory.Get(car.World) ?? AudioSourceFactory.Instance).CreateSource(go, sound);
    }

    /// <summary>Plain audio sources as the sound says, when the world has no factory of its own.</summary>
    sealed class AudioSourceFactory : IVehicleAudioFactory
    {
        public static readonly AudioSourceFactory Instance = new();

        public Component? CreateSource(GameObject holder, VehicleAudioSourceSpec sound)
        {
            var src = holder.AddComponent<Audio.AudioSource>();
            src.PlayOnAwake = false;
            src.SpatialBlend = 1f;
            src.MinDistance = sound.MinDistance;
            src.MaxDistance = sound.MaxDistance;
            src.Volume = sound.Volume;
            src.Loop = sound.Loop;
            src.Clip = sound.Clip as Audio.AudioClip;
            src.OutputAudioMixerGroup = sound.MixerGroup as Audio.AudioMixerGroup;
            if (sound.PlayNow && src.Clip != null) src.Play();
            return src;
        }
    }
}

/// <summary>
/// The per-renderer emission record of a lamp: the renderer and material slot of a lamp glass, lit from a light.
/// </summary>
public sealed class LampEmission : IEngineCloneable
{
    public Renderer? LightRenderer;
    public int MaterialIndex;
    /// <summary>Strength multiplier (0 reads as 1).</summary>
    public float Multiple = 1f;
    /// <summary>No emission texture is bound.</summary>
    public bool NoTexture = true;
    /// <summary>Light every material slot instead of <see cref="MaterialIndex"/>.</summary>
    public bool ApplyAllMaterials;
    public Texture? EmissionTexture;

    /// <summary>A car's copy glows on its own renderers, with its own block.</summary>
    object IEngineCloneable.CloneFor(Func<EngineObject?, EngineObject?> map)
    {
        var copy = (LampEmission)MemberwiseClone();
        copy.LightRenderer = map(LightRenderer) as Renderer;
        copy._block = null;
        return copy;
    }

    static readonly int EmissionColor = Shader.PropertyToID("_EmissionColor");
    static readonly int EmissionMap = Shader.PropertyToID("_EmissionMap");
    MaterialPropertyBlock? _block;

    /// <summary>Makes the glass glow with the light's colour times its intensity (dark when the light is off).</summary>
    public void Emission(Light? light)
    {
        if (LightRenderer == null) return;
        float mul = Multiple == 0f ? 1f : Multiple;
        var c = light != null && light.Enabled ? light.Color * (light.Intensity * mul) : new Color(0f, 0f, 0f, 0f);
        _block ??= new MaterialPropertyBlock();
        int slots = Math.Max(1, LightRenderer.MaterialCount);
        for (int slot = 0; slot < slots; slot++)
        {
            if (!ApplyAllMaterials && slot != Math.Clamp(MaterialIndex, 0, slots - 1)) continue;
            // Blocks merge by property, so only the emission is written and other writers keep theirs.
            _block.Clear();
            _block.SetColor(EmissionColor, c);
            if (!NoTexture && EmissionTexture != null) _block.SetTexture(EmissionMap, EmissionTexture);
            LightRenderer.SetPropertyBlock(_block, slot);
        }
    }
}
