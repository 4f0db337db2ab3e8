using System.Numerics;
using Platform.Net;

namespace Platform.Vehicle;

/// <summary>One sample of a car as its owner sends it: pose, motion, inputs and lamp switches.</summary>
public struct VehicleNetState
{
    /// <summary>Sender's clock (seconds) when the sample was taken.</summary>
    public double Time;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public float Throttle, Brake, Steer, Handbrake;
    public int Direction;
    public bool EngineRunning;
    public bool LowBeam, HighBeam;
    public IndicatorState Indicators;

    public static VehicleNetState Capture(VehicleController car, double time)
    {
        var rb = car.Rigid;
        return new VehicleNetState
        {
            Time = time,
            Position = rb != null ? rb.Position : car.Transform.Position,
            Rotation = rb != null ? rb.Rotation : car.Transform.Rotation,
            Velocity = rb?.Velocity ?? Vector3.Zero,
            AngularVelocity = rb?.AngularVelocity ?? Vector3.Zero,
            Throttle = car.ThrottleInput,
            Brake = car.BrakeInput,
            Steer = car.SteerInput,
            Handbrake = car.HandbrakeInput,
            Direction = car.Direction,
            EngineRunning = car.EngineRunning,
            LowBeam = car.LowBeamHeadLightsOn,
            HighBeam = car.HighBeamHeadLightsOn,
            Indicators = car.IndicatorsOn,
        };
    }

    /// <summary>Shows the owner's inputs and lamps on a copy (brake lamps, steering, indicators, engine sound).</summary>
    public readonly void ApplyControls(VehicleController car)
    {
        car.ThrottleInput = Throttle;
        car.BrakeInput = Brake;
        car.SteerInput = Steer;
        car.HandbrakeInput = Handbrake;
        car.Direction = Direction < 0 ? -1 : 1;
        car.LowBeamHeadLightsOn = LowBeam;
        car.HighBeamHeadLightsOn = HighBeam;
        if (car.IndicatorsOn != Indicators) car.IndicatorTimer = 0f;
        car.IndicatorsOn = Indicators;
        if (EngineRunning != car.EngineRunning)
        {
            if (EngineRunning) car.StartEngineInstantly(); else car.KillEngine();
        }
    }
}

/// <summary>The wire form of a car sample: a fixed list of typed items, checked on reading.</summary>
public static class VehicleNetCodec
{
    public const int ItemCount = 11;

    [Flags]
    enum Bits : byte { None = 0, Engine = 1, LowBeam = 2, HighBeam = 4, Reverse = 8 }

    public static object[] Write(in VehicleNetState s)
    {
        var bits = Bits.None;
        if (s.EngineRunning) bits |= Bits.Engine;
        if (s.LowBeam) bits |= Bits.LowBeam;
        if (s.HighBeam) bits |= Bits.HighBeam;
        if (s.Direction < 0) bits |= Bits.Reverse;
        return [s.Time, s.Position, s.Rotation, s.Velocity, s.AngularVelocity, s.Throttle, s.Brake, s.Steer, s.Handbrake, (byte)bits, (byte)s.Indicators];
    }

    /// <summary>Reads a sample; false (and nothing read) for any other form or for values that are not finite.</summary>
    public static bool TryRead(object?[]? data, out VehicleNetState s)
    {
        s = default;
        if (data is not { Length: ItemCount }) return false;
        if (data[0] is not double time || data[1] is not Vector3 pos || data[2] is not Quaternion rot || data[3] is not Vector3 vel
            || data[4] is not Vector3 ang || data[5] is not float throttle || data[6] is not float brake || data[7] is not float steer
            || data[8] is not float handbrake || data[9] is not byte bits || data[10] is not byte indicators) return false;
        if (!Finite(pos) || !Finite(vel) || !Finite(ang) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W) || rot.LengthSquared() < 1e-6f || !double.IsFinite(time))
            return false;
        var b = (Bits)bits;
        s = new VehicleNetState
        {
            Time = time,
            Position = pos,
            Rotation = Quaternion.Normalize(rot),
            Velocity = vel,
            AngularVelocity = ang,
            Throttle = Math.Clamp(throttle, 0f, 1f),
            Brake = Math.Clamp(brake, 0f, 1f),
            Steer = Math.Clamp(steer, -1f, 1f),
            Handbrake = Math.Clamp(handbrake, 0f, 1f),
            Direction = (b & Bits.Reverse) != 0 ? -1 : 1,
            EngineRunning = (b & Bits.Engine) != 0,
            LowBeam = (b & Bits.LowBeam) != 0,
            HighBeam = (b & Bits.HighBeam) != 0,
            Indicators = indicators <= 3 ? (IndicatorState)indicators : IndicatorState.Off,
        };
        return true;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>
/// Smooths a remote car between the samples its owner sends (20 a second): it shows the car a little in the past,
/// between two samples (cubic, using their velocities), and guesses ahead from the newest sample when samples are
/// late, for at most <see cref="MaxExtrapolation"/> seconds.
/// </summary>
public sealed class VehicleNetSmoother
{
    readonly List<VehicleNetState> _buffer = new();
    double _offset;
    bool _haveOffset;

    /// <summary>How far in the past the copy is shown: enough for a lost sample and some jitter at 20 a second.</summary>
    public double InterpolationDelay { get; set; } = 0.15;
    public double MaxExtrapolation { get; set; } = 0.25;
    public int Capacity { get; set; } = 32;

    public int Count => _buffer.Count;
    public VehicleNetState? Latest => _buffer.Count > 0 ? _buffer[^1] : null;

    /// <summary>Adds a sample that arrived at localTime (this phone's clock); old or repeated samples are dropped.</summary>
    public void Add(in VehicleNetState s, double localTime)
    {
        if (_buffer.Count > 0 && s.Time <= _buffer[^1].Time) return;
        _buffer.Add(s);
        while (_buffer.Count > Math.Max(2, Capacity)) _buffer.RemoveAt(0);
        // Map local time to the sender's clock; follow slow drift, jump on a large change (a new sender, a pause).
        double sample = s.Time - localTime;
        if (!_haveOffset || Math.Abs(sample - _offset) > 0.5) { _offset = sample; _haveOffset = true; }
        else _offset += (sample - _offset) * 0.1;
    }

    public void Clear()
    {
        _buffer.Clear();
        _haveOffset = false;
    }

    /// <summary>Moves every buffered sample by an origin shift, so the copy does not swing back across it.</summary>
    public void Shift(Vector3 offset)
    {
        for (int i = 0; i < _buffer.Count; i++)
        {
            var s = _buffer[i];
            s.Position += offset;
            _buffer[i] = s;
        }
    }

    /// <summary>The sender's time that the copy shows at localTime (this phone's clock).</summary>
    public double RenderTime(double localTime) => localTime + _offset - InterpolationDelay;

    /// <summary>Where the copy should be at localTime; false before any sample.</summary>
    public bool TrySample(double localTime, out Vector3 position, out Quaternion rotation, out Vector3 velocity)
    {
        position = default; rotation = Quaternion.Identity; velocity = default;
        if (_buffer.Count == 0) return false;
        double t = RenderTime(localTime);
        var first = _buffer[0];
        if (t <= first.Time)
        {
            position = first.Position; rotation = first.Rotation; velocity = first.Velocity;
            return true;
        }
        for (int i = _buffer.Count - 1; i > 0; i--)
        {
            var a = _buffer[i - 1];
            var b = _buffer[i];
            if (t < a.Time || t > b.Time) continue;
            float span = (float)(b.Time - a.Time);
            float u = span > 1e-6f ? (float)((t - a.Time) / span) : 1f;
            position = Hermite(a.Position, a.Velocity * span, b.Position, b.Velocity * span, u);
            rotation = Quaternion.Slerp(a.Rotation, b.Rotation, u);
            velocity = Vector3.Lerp(a.Velocity, b.Velocity, u);
            return true;
        }
        var last = _buffer[^1];
        float ahead = (float)Math.Min(t - last.Time, MaxExtrapolation);
        position = last.Position + last.Velocity * ahead;
        var w = last.AngularVelocity;
        float angle = w.Length() * ahead;
        rotation = angle > 1e-6f ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * last.Rotation) : last.Rotation;
        velocity = last.Velocity;
        return true;
    }

    static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * p0 + (t3 - 2f * t2 + t) * m0 + (-2f * t3 + 3f * t2) * p1 + (t3 - t2) * m1;
    }
}

/// <summary>
/// The car's network sync, observed by the car's network view: on the owner's phone it writes samples into the
/// view's stream (20 a second); on the other phones (<see cref="IsRemote"/>) it feeds received samples to a
/// smoother and moves the car, held kinematic, along them, with the owner's inputs and lamps shown.
/// Without a view it can be driven by hand with <see cref="Write"/> and <see cref="Receive"/>.
/// </summary>
[ExecutionOrder(-50)]
public sealed class VehicleNetSync : Behaviour, INetObservable, IOnNetworkInstantiate
{
    public VehicleNetSmoother Smoother { get; private set; } = new();
    VehicleController? _car;
    NetworkView? _view;
    bool _remote;

    protected internal override void Start() => RefreshRole();

    protected internal override void OnEnable() => WorldOrigin.Of(World).Shifted += OnOriginShifted;

    protected internal override void OnDisable() => WorldOrigin.Of(World).Shifted -= OnOriginShifted;

    void OnOriginShifted(Vector3 offset) => Smoother.Shift(offset);

    public void OnNetworkInstantiate(NetMessageInfo info) => RefreshRole();

    /// <summary>A copy exactly when the car has a network view that is not this phone's.</summary>
    void RefreshRole()
    {
        _view ??= GetComponentInParent<NetworkView>(true);
        if (_view != null && _view.IsMine == _remote) IsRemote = !_view.IsMine;
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            if (_remote) IsRemote = false; // ownership came here
            foreach (var item in Write()) stream.SendNext(item);
            return;
        }
        var data = new object?[Math.Min(stream.Remaining, VehicleNetCodec.ItemCount + 1)];
        for (int i = 0; i < data.Length; i++) data[i] = stream.ReceiveNext();
        if (!_remote) IsRemote = true; // only the owner's stream is relayed
        Receive(data, info.OriginOffset);
    }

    public VehicleController? Car => _car ??= GetComponent<VehicleController>();

    /// <summary>A copy of another phone's car: kinematic, no control, driven by received samples.</summary>
    public bool IsRemote
    {
        get => _remote;
        set
        {
            _remote = value;
            var car = Car;
            if (car == null) return;
            if (value) car.CanControl = false;
            if (car.Rigid != null) car.Rigid.IsKinematic = value;
        }
    }

    /// <summary>The owner's sample of now, in wire form.</summary>
    public object[] Write() => VehicleNetCodec.Write(VehicleNetState.Capture(Car!, World.Time.TimeAsDouble));

    /// <summary>Takes a sample from the owner; ignored on the owner itself and for malformed data.</summary>
    public bool Receive(object?[]? data, Vector3 originOffset = default)
    {
        if (!_remote || !VehicleNetCodec.TryRead(data, out var s)) return false;
        s.Position += originOffset;
        Smoother.Add(s, World.Time.UnscaledTimeAsDouble);
        s.ApplyControls(Car!);
        return true;
    }

    protected internal override void FixedUpdate()
    {
        if (_view != null && _view.IsMine == _remote) RefreshRole();
        if (!_remote) return;
        var car = Car;
        if (car?.Rigid == null) return;
        if (!Smoother.TrySample(World.Time.UnscaledTimeAsDouble, out var pos, out var rot, out _)) return;
        var rb = car.Rigid;
        // Far off (a respawn or a tow): jump; otherwise sweep so bumps into it still push.
        if (Vector3.Distance(rb.Position, pos) > 10f) rb.Position = pos;
        else rb.MovePosition(pos);
        rb.MoveRotation(rot);
    }

    protected internal override void OnCloned(Func<EngineObject?, EngineObject?> map)
    {
        _car = null;
        _view = null;
        // A clone must not share the original's samples.
        Smoother = new VehicleNetSmoother { InterpolationDelay = Smoother.InterpolationDelay, MaxExtrapolation = Smoother.MaxExtrapolation, Capacity = Smoother.Capacity };
    }
}
