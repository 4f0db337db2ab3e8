using System.Numerics;

namespace Platform.Rendering;

public enum ReflectionProbeMode { Baked, Realtime, Custom }
public enum ReflectionProbeRefreshMode { OnAwake, EveryFrame, ViaScripting }
public enum ReflectionProbeTimeSlicingMode { AllFacesAtOnce, IndividualFaces, NoTimeSlicing }
public enum ReflectionProbeClearFlags { Skybox = 1, SolidColor = 2 }

/// <summary>
/// A cube map of the surroundings captured from the probe's position; shiny materials inside its box (the nearest
/// probe otherwise) reflect it. A real-time probe is captured when it wakes, every frame, or when asked.
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    internal int _registryIndex = -1;

    public ReflectionProbeMode Mode { get; set; } = ReflectionProbeMode.Baked;
    public ReflectionProbeRefreshMode RefreshMode { get; set; } = ReflectionProbeRefreshMode.OnAwake;
    public ReflectionProbeTimeSlicingMode TimeSlicingMode { get; set; } = ReflectionProbeTimeSlicingMode.AllFacesAtOnce;
    public ReflectionProbeClearFlags ClearFlags { get; set; } = ReflectionProbeClearFlags.Skybox;
    public float Intensity { get; set; } = 1f;
    public bool BoxProjection { get; set; }
    public Vector3 Size { get; set; } = new(10f, 10f, 10f);
    public Vector3 Center { get; set; }
    /// <summary>Pixels along a face's side.</summary>
    public int Resolution { get; set; } = 64;
    public float FarClipPlane { get; set; } = 300f;

    /// <summary>Captures asked for so far; the renderer captures once for every change.</summary>
    public int RenderRequests { get; private set; }

    /// <summary>Captures the renderer has made.</summary>
    public int Renders { get; internal set; }

    public void RenderProbe() => RenderRequests++;

    /// <summary>Whether the renderer should capture now.</summary>
    public bool WantsCapture => Mode == ReflectionProbeMode.Realtime
        && (RefreshMode == ReflectionProbeRefreshMode.EveryFrame || RenderRequests != _capturedRequests);

    int _capturedRequests;

    /// <summary>The renderer's note that it captured what was asked.</summary>
    public void MarkCaptured()
    {
        _capturedRequests = RenderRequests;
        Renders++;
    }

    public Bounds Box => new(Transform.Position + Center, Size);

    protected internal override void OnEnable()
    {
        RenderWorld.Of(World).Add(this);
        if (Mode == ReflectionProbeMode.Realtime && RefreshMode == ReflectionProbeRefreshMode.OnAwake && Renders == 0) RenderProbe();
    }

    protected internal override void OnDisable() => RenderWorld.Of(World).Remove(this);
}
