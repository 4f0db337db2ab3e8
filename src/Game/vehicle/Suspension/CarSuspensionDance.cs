/*
 * Runs one coroutine that turns elapsed time into a sine and writes suspension targets each frame
 * until StopDance. Modes 1 and 2 go through Axle, which uses the settings sync when there is one
 * and otherwise sets the car directly. Mode 3 drives wheels one by one, through PerWheel for the
 * sine form and Write for the step form. Heights are clamped to 0..1 on the way to the springs. On
 * other phones RPC_ApplyQuartet feeds the received heights into the same Write. StartDance needs a
 * car and stops any earlier dance itself.
 */
using System.Collections;
using Platform;
using Platform.Audio;
using Platform.Net;
using Platform.Physics;
using Platform.Vehicle;

namespace Game.Vehicle.Suspension;

/// <summary>
/// The car dancing on its air suspension: the springs' target positions swing in one of three patterns while a loop
/// plays, until the same button stops it. All-wheel and front/rear swings reach the other phones through the
/// settings sync (unbuffered, one message a frame); the per-wheel sine goes as a quartet; the step form stays here.
/// </summary>
public sealed class CarSuspensionDance : Behaviour
{
    public const string QuartetRpc = "RPC_ApplyQuartet";

    public VehicleController? car;
    public float baseHeight = 0.5f;
    public float amplitude = 0.35f;
    public float frequency = 0.9f;
    public AudioSource? audioSource;
    public AudioClip? danceLoop;
    public float danceVolume = 0.6f;
    public float dancePitch = 1f;
    public bool IsDancing { get; private set; }
    /// <summary>
    /// 1 to 3 while dancing, 0 when stopped.
    /// </summary>
    public int CurrentMode { get; private set; }
    public float stageDuration = 2.4f;
    /// <summary>
    /// Delay between one wheel and the next in the sine form of mode 3, turned into a phase angle
    /// there.
    /// </summary>
    public float perWheelPhaseSeconds = 0.08f;
    public bool sinusWave = true;
    /// <summary>
    /// Seconds the step form holds a pose before high and low swap.
    /// </summary>
    public float edgeHold = 0.12f;
    public CarSuspensionSync? sync;
    public NetworkView? pv;
    Coroutine? routine;
    WheelCollider? wFL, wFR, wRL, wRR;

    protected override void Awake()
    {
        car ??= GetComponent<VehicleController>();
        TakeWheels();
        sync = GetComponent<CarSuspensionSync>() ?? GetComponentInParent<CarSuspensionSync>(true);
        pv = GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>(true);
        if (audioSource == null)
        {
            audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
            // A source that already has a clip keeps its own settings; an empty one is set up for
            // looping.
            if (audioSource.Clip == null)
            {
                audioSource.PlayOnAwake = false;
                audioSource.Loop = true;
            }
        }
    }

    void TakeWheels()
    {
        if (car == null) return;
        (wFL, wFR, wRL, wRR) = (car.FrontLeftWheel?.WheelCollider, car.FrontRightWheel?.WheelCollider,
            car.RearLeftWheel?.WheelCollider, car.RearRightWheel?.WheelCollider);
    }

    /// <summary>
    /// True only online and for a view this phone owns, so offline play and copies of other
    /// players' cars send nothing.
    /// </summary>
    bool Mine(NetworkView? view) => view != null && view.IsMine && Game.Core.Ownership.LocalAuthority.IsOnline(World);

    public void ToggleDance(int mode)
    {
        // Pressing a different pattern's button switches straight to it, because StartDance ends
        // the running one.
        if (IsDancing && CurrentMode == mode) StopDance();
        else StartDance(mode);
    }

    /// <summary>
    /// Brings any number into 1..3: 0 becomes 1, 7 becomes 3.
    /// </summary>
    static int Limit(int mode) => mode > 3 ? 3 : mode < 2 ? 1 : mode;

    public void StartDance(int mode)
    {
        if (car == null) return;
        // Taken again because the car may have been assigned after Awake, as CarSuspensionDanceUI
        // does.
        TakeWheels();
        // Has to come before the state is set: it clears IsDancing and CurrentMode, which the
        // coroutine reads.
        StopDance();
        IsDancing = true;
        CurrentMode = Limit(mode);
        routine = StartCoroutine(Dance());
        if (danceLoop != null && audioSource != null)
        {
            audioSource.Clip = danceLoop;
            audioSource.Volume = danceVolume;
            audioSource.Pitch = dancePitch;
            audioSource.Play();
        }
    }

    /// <summary>
    /// Harmless to call when nothing plays. The springs stay at the height of the last frame; no
    /// resting height is written back.
    /// </summary>
    public void StopDance()
    {
        IsDancing = false;
        CurrentMode = 0;
        if (routine != null) StopCoroutine(routine);
        routine = null;
        if (audioSource != null && audioSource.IsPlaying) audioSource.Stop();
    }

    protected override void OnDisable() => StopDance();

    IEnumerator Dance()
    {
        float t = 0f, stage = 0f, step = 0f, sign = 1f;
        bool sideToSide = true;
        while (IsDancing && car != null && car.IsAlive)
        {
            float dt = Time.UnscaledDeltaTime;
            // Counts cycles, not seconds: at a frequency of 0.9 one full swing takes about 1.1
            // seconds. Unscaled time keeps the dance going at the same pace when the game's time
            // scale changes.
            t += dt * frequency;
            float angle = 2f * MathF.PI * t, s = MathF.Sin(angle);
            switch (CurrentMode)
            {
                case 1:
                    Axle(Height(s), AxleStep.All);
                    break;
                case 2:
                    Axle(Height(s), AxleStep.Front);
                    // Mirrors the front: with base 0.5, amplitude 0.35 and a sine of 1, the front
                    // goes to 0.85 and the rear to 0.15.
                    Axle(Mathf.Clamp01(baseHeight - amplitude * s), AxleStep.Rear);
                    break;
                case 3:
                    stage += dt;
                    // Alternates between left against right and front against rear. Only the stage
                    // and step timers restart; the sine's time runs on.
                    if (stage >= stageDuration)
                    {
                        stage = 0f;
                        step = 0f;
                        sign = 1f;
                        sideToSide = !sideToSide;
                    }
                    if (sinusWave)
                    {
                        // The wheel delay as an angle: 0.9 cycles a second times 0.08 seconds is
                        // 0.072 of a turn, about 26 degrees.
                        float phi = 2f * MathF.PI * frequency * perWheelPhaseSeconds;
                        float fl = MathF.Sin(angle), pi = MathF.PI;
                        // Adding pi turns a wheel to the opposite phase. Side to side, both right
                        // wheels get it; otherwise both rear wheels do. The multiples of phi let
                        // the wheels follow each other in the order FL, FR, RL, RR.
                        float fr = sideToSide ? MathF.Sin(angle + phi + pi) : MathF.Sin(angle + phi);
                        float rl = sideToSide ? MathF.Sin(angle + 2f * phi) : MathF.Sin(angle + 2f * phi + pi);
                        float rr = MathF.Sin(angle + 3f * phi + pi);
                        PerWheel(fl, fr, rl, rr);
                    }
                    else
                    {
                        step += dt;
                        if (step >= edgeHold)
                        {
                            step = 0f;
                            sign = -sign;
                        }
                        // With the default values these are 0.85 and 0.15, and they trade places
                        // whenever sign flips.
                        float high = Mathf.Clamp01(baseHeight + amplitude * sign), low = Mathf.Clamp01(baseHeight - amplitude * sign);
                        Write(high, sideToSide ? low : high, sideToSide ? high : low, low);
                    }
                    break;
            }
            yield return null;
        }
    }

    float Height(float s) => Mathf.Clamp01(baseHeight + amplitude * s);

    void PerWheel(float fl, float fr, float rl, float rr)
    {
        (fl, fr, rl, rr) = (Height(fl), Height(fr), Height(rl), Height(rr));
        // Sends finished heights, not sine values, so the receiver does not need the same base
        // height or amplitude.
        if (Mine(pv)) pv!.RPC(QuartetRpc, RpcTarget.Others, fl, fr, rl, rr);
        Write(fl, fr, rl, rr);
    }

    enum AxleStep { All, Front, Rear }

    void Axle(float v, AxleStep which)
    {
        if (sync != null)
        {
            // Pairs the local setter with the RPC that does the same on the other phones; the
            // names must match the sync's RPC methods.
            var (apply, rpc) = which switch
            {
                AxleStep.All => ((Action<float>)sync.ApplyAllTargetPos, "RPC_SetAllTargetPos"),
                AxleStep.Front => (sync.ApplyFrontTargetPos, "RPC_SetFrontTargetPos"),
                _ => (sync.ApplyRearTargetPos, "RPC_SetRearTargetPos"),
            };
            apply(v);
            // Dance frames are short-lived: they never go into the room's buffer.
            if (Mine(sync.View)) sync.View!.RPC(rpc, RpcTarget.Others, v);
        }
        else if (car != null)
        {
            if (which == AxleStep.All) VehicleCustomization.SetAllSuspensionsTargetPos(car, v);
            else if (which == AxleStep.Front) VehicleCustomization.SetFrontSuspensionsTargetPos(car, v);
            else VehicleCustomization.SetRearSuspensionsTargetPos(car, v);
        }
    }

    void Write(float fl, float fr, float rl, float rr)
    {
        Wheel(wFL, fl);
        Wheel(wFR, fr);
        Wheel(wRL, rl);
        Wheel(wRR, rr);
    }

    static void Wheel(WheelCollider? w, float v)
    {
        // A missing wheel is skipped, and so is NaN or infinity, which may arrive from the
        // network; clamping would not remove NaN.
        if (w != null && float.IsFinite(v)) w.SuspensionSpring.TargetPosition = Mathf.Clamp01(v);
    }

    public void SetFL(float v) => Wheel(wFL, v);
    public void SetFR(float v) => Wheel(wFR, v);
    public void SetRL(float v) => Wheel(wRL, v);
    public void SetRR(float v) => Wheel(wRR, v);

    [NetRpc]
    void RPC_ApplyQuartet(float fl, float fr, float rl, float rr, NetMessageInfo info)
    {
        // Only the owner of this car's view may move its wheels; a quartet from anyone else is
        // dropped.
        if (pv == null || info.SenderActor != pv.OwnerActorNr) return;
        if (wFL == null && wFR == null) TakeWheels();
        Write(fl, fr, rl, rr);
    }
}
