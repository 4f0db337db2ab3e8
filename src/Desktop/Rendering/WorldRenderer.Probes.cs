using System.Numerics;
using Platform.Rendering;
using Raylib_cs;
using PCamera = Platform.Rendering.Camera;

namespace Desktop.Rendering;

/// <summary>
/// Reflection probes: each captures its surroundings into a small cube map once when placed, again when asked (or
/// every few frames when it refreshes every frame) and when it has moved past a threshold; at most one probe is
/// captured a frame. Shiny surfaces reflect the nearest captured probe instead of the sky.
/// </summary>
public sealed partial class WorldRenderer
{
    /// <summary>How far a probe moves before its picture is taken again.</summary>
    public const float ProbeMoveThreshold = 5f;
    /// <summary>Frames between captures of a probe that refreshes every frame.</summary>
    public const int ProbeEveryFrameInterval = 10;
    const int ProbeMaxSize = 128;

    sealed class ProbeCube
    {
        public uint Texture, Fbo, Depth;
        public int Size, CapturedFrame = int.MinValue;
        public Vector3 CapturedAt;
        public bool Captured;
    }

    readonly Dictionary<ReflectionProbe, ProbeCube> _probeCubes = new(ReferenceEqualityComparer.Instance);
    // The capture draws mirrored (the cube map's faces are upright the other way), and reflects the sky only.
    bool _mirrorView, _capturing;
    int _probeFrame;

    // Looking along each face, with the up that keeps the face's rows as the graphics card reads them.
    static readonly (Vector3 forward, Vector3 up)[] Faces =
    {
        (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitY, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
    };

    void CaptureProbes(RenderWorld rw)
    {
        _probeFrame++;
        if (_probeCubes.Count > rw.Probes.Count)
            foreach (var gone in _probeCubes.Keys.Where(p => !p.IsAlive).ToList())
            {
                ReleaseProbe(_probeCubes[gone]);
                _probeCubes.Remove(gone);
            }
        var main = rw.MainCamera;
        if (main == null) return;
        foreach (var probe in rw.Probes)
        {
            if (!probe.IsActiveAndEnabled) continue;
            if (!_probeCubes.TryGetValue(probe, out var pc)) _probeCubes[probe] = pc = new ProbeCube();
            if (!DueForCapture(probe, pc)) continue;
            Capture(rw, main, probe, pc);
            return;
        }
    }

    bool DueForCapture(ReflectionProbe probe, ProbeCube pc)
    {
        if (!pc.Captured) return true;
        if (Vector3.Distance(pc.CapturedAt, probe.Transform.Position) > ProbeMoveThreshold) return true;
        if (!probe.WantsCapture) return false;
        return probe.RefreshMode != ReflectionProbeRefreshMode.EveryFrame || _probeFrame - pc.CapturedFrame >= ProbeEveryFrameInterval;
    }

    void Capture(RenderWorld rw, PCamera main, ReflectionProbe probe, ProbeCube pc)
    {
        int size = Math.Clamp(probe.Resolution, 8, ProbeMaxSize);
        EnsureProbeTarget(pc, size);
        var pos = probe.Transform.Position;
        var proj = PCamera.PerspectiveMatrix(90f, 1f, 0.1f, MathF.Max(probe.FarClipPlane, 1f)) * Matrix4x4.CreateScale(1f, -1f, 1f);
        Rlgl.DrawRenderBatchActive();
        _mirrorView = _capturing = true;
        try
        {
            for (int f = 0; f < 6; f++)
            {
                var (fwd, up) = Faces[f];
                var right = Vector3.Cross(up, fwd);
                var toWorld = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, fwd.X, fwd.Y, fwd.Z, 0, pos.X, pos.Y, pos.Z, 1);
                Matrix4x4.Invert(toWorld, out var toView);
                // Attaching leaves no framebuffer bound.
                Rlgl.FramebufferAttach(pc.Fbo, pc.Texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.CubemapPositiveX + f, 0);
                Rlgl.EnableFramebuffer(pc.Fbo);
                Rlgl.Viewport(0, 0, size, size);
                var bg = probe.ClearFlags == ReflectionProbeClearFlags.SolidColor ? (Platform.Color32)main.BackgroundColor : new Platform.Color32(0, 0, 0, 255);
                Rlgl.EnableDepthMask();
                _zwrite = true;
                Rlgl.ClearColor(bg.r, bg.g, bg.b, 255);
                Rlgl.ClearScreenBuffers();
                var view = new View
                {
                    Camera = main, ViewProj = toView * proj, Position = pos, Right = right, Up = up, Forward = fwd, Sun = rw.Sun,
                };
                _cameraSerial++;
                Rlgl.EnableDepthTest();
                Collect(rw, view);
                for (int i = 0; i < _opaque.Count; i++) DrawItemNow(rw, view, in _opaque[i]);
                if (probe.ClearFlags == ReflectionProbeClearFlags.Skybox) DrawSky(rw, view);
                for (int i = 0; i < _transparent.Count; i++) DrawItemNow(rw, view, in _transparent[i]);
                EndPrograms();
                Rlgl.DrawRenderBatchActive();
            }
        }
        finally
        {
            _mirrorView = _capturing = false;
            _cull = -2;
            Rlgl.DisableFramebuffer();
        }
        pc.Captured = true;
        pc.CapturedAt = pos;
        pc.CapturedFrame = _probeFrame;
        probe.MarkCaptured();
    }

    static unsafe void EnsureProbeTarget(ProbeCube pc, int size)
    {
        if (pc.Fbo != 0 && pc.Size == size) return;
        ReleaseProbe(pc);
        pc.Texture = Rlgl.LoadTextureCubemap(null, size, PixelFormat.UncompressedR8G8B8A8, 1);
        pc.Depth = Rlgl.LoadTextureDepth(size, size, true);
        pc.Fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(pc.Fbo, pc.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.DisableFramebuffer();
        pc.Size = size;
        pc.Captured = false;
    }

    static void ReleaseProbe(ProbeCube pc)
    {
        if (pc.Fbo != 0) Rlgl.UnloadFramebuffer(pc.Fbo);
        if (pc.Texture != 0) Rlgl.UnloadTexture(pc.Texture);
        if (pc.Depth != 0) Rlgl.UnloadTexture(pc.Depth);
        pc.Fbo = pc.Texture = pc.Depth = 0;
    }

    /// <summary>The nearest captured probe's cube map in place of the sky, for the program's next draw.</summary>
    void BindNearestProbe(RenderWorld rw, GlProgram prog, Vector3 at)
    {
        if (_capturing || _probeCubes.Count == 0) return;
        int l = prog.Loc("uEnvCube");
        if (l < 0) return;
        ProbeCube? best = null;
        float bestD = float.MaxValue;
        foreach (var probe in rw.Probes)
        {
            if (!probe.IsActiveAndEnabled || !_probeCubes.TryGetValue(probe, out var pc) || !pc.Captured) continue;
            float d = probe.Box.Contains(at) ? -1f / (1f + probe.Box.size.LengthSquared()) : Vector3.DistanceSquared(probe.Transform.Position, at);
            if (d < bestD) { bestD = d; best = pc; }
        }
        if (best == null) return;
        prog.Set("uEnvCubeOn", 1);
        BindEnvCube(l, best.Texture);
    }

    void DisposeProbes()
    {
        foreach (var pc in _probeCubes.Values) ReleaseProbe(pc);
        _probeCubes.Clear();
    }
}
