/*
 * Lights each car's LEDs by writing an emission colour to its renderers through a property block.
 * A car's renderers enter through RegisterGroup, which gives the group its own settings, and
 * SetActiveGroup picks the group that the UI_ methods act on. A UI_ call passes through a
 * Networked method: in a room it goes out by Send and returns through an RPC_ method, where
 * FromOwner checks the sender; outside a room it goes straight to the Apply method. The Apply
 * methods change the group, and Update reads it on its next pass through EmissionOf and
 * ComputeOscGroup.
 */
using Platform;
using Platform.Net;
using Platform.Rendering;

namespace Game.Customization.Led;

/// <summary>
/// Animates the glow of the LED renderers of every registered car, one settings group per car, and sends each
/// setting the panel changes to the room as a buffered call. Only settings travel; every phone animates with its
/// own clock and random numbers, so phases differ between phones.
/// </summary>
public sealed class RenderEmissionPatterns : Behaviour, INetObservable
{
    /// <summary>
    /// The numbers travel in calls and index LedPanel.PatternNames, so the order here and there
    /// must stay the same.
    /// </summary>
    public enum Pattern { AllTogether = 0, AlternateEvenOdd = 1, SequentialLoop = 2, WaveSine = 3, RandomBlink = 4, Heartbeat = 5, GroupBurst = 6 }

    /// <summary>
    /// Must equal the number of Pattern values: it wraps UI_NextPattern and bounds the clamps.
    /// </summary>
    const int PatternCount = 7;
    const string LogTag = "RenderEmissionPatterns";
    public const string EmissionKeyword = "_EMISSION";
    public const string EmissionColorName = "_EmissionColor";

    /// <summary>
    /// Each string equals the name of an [NetRpc] method below, so renaming one means renaming
    /// both.
    /// </summary>
    public const string RpcSetColor = "RPC_SetColor";
    public const string RpcSetPattern = "RPC_SetPattern";
    public const string RpcSetEmissionEnabled = "RPC_SetEmissionEnabled";
    public const string RpcSetIntensity = "RPC_SetIntensity";
    public const string RpcSetSpeed = "RPC_SetSpeed";
    public const string RpcSetPulseAmplitude = "RPC_SetPulseAmplitude";

    /// <summary>One settings group per car: its renderers with their animation state, and its own copy of the settings.</summary>
    public sealed class GroupData
    {
        /// <summary>
        /// This list and the next four run in parallel: index i means the same renderer in each, so
        /// they must be cleared and filled together.
        /// </summary>
        public readonly List<Renderer> renderers = new();
        public readonly List<float> phaseOffsets = new();
        public readonly List<bool> visible = new();
        /// <summary>
        /// Game time up to which RandomBlink keeps the renderer's present on or off state.
        /// </summary>
        public readonly List<float> randomHoldUntil = new();
        public readonly List<bool> randomIsOn = new();
        public bool emissionEnabled;
        public Color emissionColor;
        public Pattern pattern;
        /// <summary>
        /// speed drives the sine patterns, the heartbeat rate and the chance of a random blink;
        /// SequentialLoop and GroupBurst follow stepsPerSecond instead.
        /// </summary>
        public float intensity, speed, pulseAmplitude, stepsPerSecond, sequentialHold;
        public int waveLength;
        public float randomChance, randomHoldAvg, heartbeatGap;
        public int groupSize;
        public bool desyncObjects;
    }

    public const float DefaultIntensity = 1.5f, DefaultPulseAmplitude = 1f, DefaultSpeed = 2f;

    public string acceptsTag = "Blink";
    /// <summary>
    /// From here to desyncObjects, all but updatesPerSecond are starting values copied into a new
    /// group; changing them later does not reach groups already registered.
    /// </summary>
    public Color emissionColor = new(1f, 1f, 1f, 1f);
    public bool emissionEnabled = true;
    public float intensity = DefaultIntensity;
    public float pulseAmplitude = DefaultPulseAmplitude;
    public float speed = DefaultSpeed;
    public int updatesPerSecond = 30;
    public Pattern pattern = Pattern.AllTogether;
    public float stepsPerSecond = 6f;
    public float sequentialHold = 0.6f;
    public int waveLength = 6;
    public float randomChance = 0.2f;
    public float randomHoldAvg = 0.25f;
    public float heartbeatGap = 0.3f;
    public int groupSize = 4;
    public bool desyncObjects = true;
    /// <summary>
    /// A clone, so replacing an entry in one manager's palette leaves the shared default as it is.
    /// </summary>
    public Color[] palette = (Color[])DefaultPalette.Clone();

    /// <summary>Red, light blue, purple, yellow, white, green.</summary>
    public static readonly Color[] DefaultPalette =
    [
        new(1f, 0.2f, 0.2f, 1f), new(0.2f, 0.7f, 1f, 1f), new(0.8f, 0.2f, 1f, 1f),
        new(1f, 0.9f, 0.2f, 1f), new(1f, 1f, 1f, 1f), new(0f, 1f, 0f, 1f),
    ];

    MaterialPropertyBlock? _mpb;
    float _acc;
    readonly Dictionary<int, GroupData> _groups = new();
    /// <summary>
    /// -1 means no active group, and the panel operations then do nothing.
    /// </summary>
    int _activeGroupId = -1;
    NetworkView? _pv;

    /// <summary>Live managers of a phone, in creation order.</summary>
    static readonly PerWorld<List<RenderEmissionPatterns>> _registry = new(() => new List<RenderEmissionPatterns>());

    /// <summary>
    /// This is the live list, which Awake and OnDestroy change; loop over a copy if the loop body
    /// could create or destroy a manager.
    /// </summary>
    public static IReadOnlyList<RenderEmissionPatterns> AllManagers => _registry.Get(World.Current!);

    public int ActiveGroupId => _activeGroupId;
    public bool HasActiveGroup => _activeGroupId != -1;
    public GroupData? Group(int id) => _groups.GetValueOrDefault(id);
    public IReadOnlyCollection<int> GroupIds => _groups.Keys;

    /// <summary>Raises editor values to their bounds, as the editor does on every edit.</summary>
    public void ClampSettings()
    {
        // Only the manager's own fields are bounded here; registered groups keep the values they
        // copied.
        intensity = MathF.Max(0f, intensity);
        pulseAmplitude = MathF.Max(0f, pulseAmplitude);
        speed = MathF.Max(0f, speed);
        stepsPerSecond = MathF.Max(0.1f, stepsPerSecond);
        waveLength = Math.Max(1, waveLength);
        randomHoldAvg = MathF.Max(0.05f, randomHoldAvg);
        groupSize = Math.Max(1, groupSize);
    }

    protected override void Awake()
    {
        _mpb = new MaterialPropertyBlock();
        _pv = GetComponent<NetworkView>() ?? GameObject.AddComponent<NetworkView>();
        _registry.Get(World).Add(this);
    }

    protected override void OnDestroy() => _registry.Get(World).Remove(this);

    /// <summary>
    /// Writes nothing to the stream, since settings travel as calls made by Send.
    /// </summary>
    public void OnSerializeView(NetStream stream, NetMessageInfo info) { }

    /// <summary>
    /// An empty tag setting accepts every renderer; otherwise the match is exact, including case.
    /// </summary>
    public bool Accepts(string tag) => string.IsNullOrEmpty(acceptsTag) || acceptsTag == tag;

    /// <summary>
    /// The id is not checked against the registered groups; for an unknown one the Apply methods
    /// change nothing.
    /// </summary>
    public void SetActiveGroup(int groupId) => _activeGroupId = groupId;

    // ---- registration ----

    public void RegisterGroup(int groupId, IReadOnlyList<Renderer> list)
    {
        // A known id keeps its settings, so registering again swaps the renderers without
        // resetting the car's colour or pattern.
        if (!_groups.TryGetValue(groupId, out var g))
        {
            g = new GroupData
            {
                emissionEnabled = emissionEnabled, emissionColor = emissionColor, pattern = pattern, intensity = intensity,
                speed = speed, pulseAmplitude = pulseAmplitude, stepsPerSecond = stepsPerSecond, sequentialHold = sequentialHold,
                waveLength = waveLength, randomChance = randomChance, randomHoldAvg = randomHoldAvg, heartbeatGap = heartbeatGap,
                groupSize = groupSize, desyncObjects = desyncObjects,
            };
            _groups[groupId] = g;
        }
        g.renderers.Clear();
        g.phaseOffsets.Clear();
        g.visible.Clear();
        g.randomHoldUntil.Clear();
        g.randomIsOn.Clear();
        foreach (var r in list)
        {
            // Skipping a renderer before any list grows keeps the indices aligned; a duplicate
            // would be animated twice, the later write winning.
            if (r == null || !r.IsAlive || g.renderers.Contains(r)) continue;
            g.renderers.Add(r);
            // The keyword goes on the shared material, so every renderer drawing it glows.
            foreach (var m in r.SharedMaterials)
                if (m != null) m.EnableKeyword(EmissionKeyword);
            // A random angle within one full turn, so LEDs sharing a pattern do not swing in step.
            g.phaseOffsets.Add(g.desyncObjects ? RandomRange.Range(0f, 2f * MathF.PI) : 0f);
            g.visible.Add(true);
            g.randomHoldUntil.Add(0f);
            g.randomIsOn.Add(false);
        }
    }

    public void UnregisterGroup(int groupId)
    {
        // The settings go with the group: registering the id again starts from the manager's
        // values.
        _groups.Remove(groupId);
        if (_activeGroupId == groupId) _activeGroupId = -1;
    }

    // ---- animation ----

    protected override void Update()
    {
        _acc += Time.UnscaledDeltaTime;
        // At 30 updates a second the wait is about 0.033 s. A value below 1 updates on every
        // frame; without that test, 0 would make the wait infinite and stop the animation.
        if (updatesPerSecond >= 1 && _acc < 1f / updatesPerSecond) return;
        // The surplus is dropped, so the real rate can be lower: with 0.02 s frames, a pass comes
        // every 0.04 s, or 25 a second.
        _acc = 0f;
        if (_groups.Count == 0) return;
        float t = Time.Now;
        foreach (var g in _groups.Values)
            for (int i = 0; i < g.renderers.Count; i++)
            {
                var r = g.renderers[i];
                if (r == null || !r.IsAlive || !g.visible[i]) continue;
                r.SetPropertyBlock(Block(EmissionOf(g, i, t)));
            }
    }

    MaterialPropertyBlock Block(Color c)
    {
        // The same block is refilled for each renderer, so a result must be used before the next
        // call.
        _mpb!.Clear();
        _mpb.SetColor(EmissionColorName, c);
        return _mpb;
    }

    /// <summary>The emission colour of renderer <paramref name="i"/> at game time <paramref name="t"/>: lit LEDs move between half and full intensity.</summary>
    public Color EmissionOf(GroupData g, int i, float t)
    {
        // Black is still written to the renderer, which is what darkens LEDs that were lit.
        if (!g.emissionEnabled) return new Color(0f, 0f, 0f, 1f);
        // Amplitudes above 1 act as 1; at 0 the pattern vanishes and the LED stays at half
        // intensity.
        float osc = ComputeOscGroup(g, i, t) * Mathf.Clamp01(g.pulseAmplitude);
        // With intensity 1.5, osc 0 gives 0.75, osc 0.5 gives 1.125 and osc 1 gives 1.5.
        float level = MathF.Max(0f, g.intensity * (0.5f + 0.5f * Mathf.Clamp01(osc)));
        var c = g.emissionColor;
        return new Color(c.r * level, c.g * level, c.b * level, c.a * level);
    }

    /// <summary>
    /// Also works below zero: -0.25 gives 0.75.
    /// </summary>
    static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>Pulse of width <paramref name="w"/> around 0.</summary>
    public static float Pulse(float x, float w)
    {
        // The lower bound on the width avoids dividing by zero. The result is 1 at x = 0 and about
        // 0.37 at x = w.
        float u = x / MathF.Max(w, 0.0001f);
        return MathF.Exp(-u * u);
    }

    public float ComputeOscGroup(GroupData g, int i, float t)
    {
        int n = g.renderers.Count;
        // Leaving here on an empty group also keeps the modulo by n and by blocks below from
        // dividing by zero.
        if (n == 0) return 0f;
        float s = g.speed;
        float phi = i < g.phaseOffsets.Count ? g.phaseOffsets[i] : 0f;
        switch (g.pattern)
        {
            case Pattern.AllTogether:
                // speed counts full cycles per second: 2 gives one every 0.5 s.
                return 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * s * t + (g.desyncObjects ? phi : 0f));
            case Pattern.AlternateEvenOdd:
                // Half the rate of AllTogether for the same speed; the half-turn shift makes odd
                // LEDs brightest when even ones are dimmest.
                return 0.5f + 0.5f * MathF.Sin(MathF.PI * s * t + (i % 2 == 1 ? MathF.PI : 0f));
            case Pattern.SequentialLoop:
            {
                float steps = g.stepsPerSecond * t;
                // Adding n before the second modulo keeps the head within 0 to n - 1 even for a
                // negative step. With 8 LEDs, step 15 gives head 7 and step 16 gives head 0.
                int head = (int)(((long)MathF.Floor(steps) % n + n) % n);
                // The distance does not wrap, so the glow around the last LED does not spill onto
                // the first.
                int d = Math.Abs(i - head);
                float f = Frac(steps);
                // With a hold of 0.6 the step stays full for its first 60 percent, then falls
                // linearly towards 0.2: f = 0.8 gives 0.6.
                float fade = f < g.sequentialHold ? 1f
                    : 1f - 0.8f * Mathf.Clamp01((f - g.sequentialHold) / MathF.Max(1f - g.sequentialHold, 0.001f));
                return Mathf.Clamp01(MathF.Exp(-1.2f * d) * fade);
            }
            case Pattern.WaveSine:
            {
                // A length of 6 puts neighbours a sixth of a turn apart; at 1 each LED is shifted
                // by whole turns, so the wave moves as one.
                int w = g.waveLength < 2 ? 1 : g.waveLength;
                return 0.5f + 0.5f * MathF.Sin(2f * MathF.PI / w * i + 2f * MathF.PI * s * t + (g.desyncObjects ? 0.25f * phi : 0f));
            }
            case Pattern.RandomBlink:
                // Must run before the state is read, as it may roll a new one for this moment.
                RandomBlink(g, i, t, s);
                return g.randomIsOn[i] ? 1f : 0f;
            case Pattern.Heartbeat:
            {
                // The lower bound on speed avoids dividing by zero and caps the period at 100 s.
                float period = 1f / MathF.Max(s, 0.01f);
                float tau = t - period * MathF.Floor(t / period);
                // Dims by index, at most 0.03, and does not shift the beat in time.
                float c = g.desyncObjects ? 0.005f * (i % 7) : 0f;
                // At speed 2 and a gap of 0.3, the period is 0.5 s: the first beat peaks at 0 s
                // and the second at 0.15 s.
                return Mathf.Clamp01(Pulse(tau, 0.08f * period) + Pulse(tau - g.heartbeatGap * period, 0.06f * period) - c);
            }
            case Pattern.GroupBurst:
            {
                int size = g.groupSize < 2 ? 1 : g.groupSize;
                // Rounds up so a partial block counts: 10 LEDs in blocks of 4 give 3 blocks, the
                // last with 2.
                int blocks = (n + size - 1) / size;
                float steps = g.stepsPerSecond * t;
                int current = (int)(((long)MathF.Floor(steps) % blocks + blocks) % blocks);
                int b = i / size;
                if (b == current)
                {
                    float f = Mathf.Clamp01(Frac(steps));
                    // A smooth rise over the step, scaled so that it reaches full before the end:
                    // f = 0.5 gives 0.6.
                    return Mathf.Clamp01(1.2f * (3f * f * f - 2f * f * f * f));
                }
                return Math.Abs(b - current) == 1 ? 0.2f : 0f;
            }
            default:
                return 0f;
        }
    }

    static void RandomBlink(GroupData g, int i, float t, float s)
    {
        if (t <= g.randomHoldUntil[i]) return;
        float r = RandomRange.Range(0f, 1f);
        // Speeds of about 1 and above use the full chance; at 0 only a thousandth of it remains,
        // so LEDs hardly ever light.
        float p = g.randomChance * Mathf.Clamp01(s + 0.001f);
        if (r < p)
        {
            g.randomIsOn[i] = true;
            // An average of 0.25 holds the LED lit for 0.125 to 0.375 s.
            g.randomHoldUntil[i] = t + RandomRange.Range(0.5f * g.randomHoldAvg, 1.5f * g.randomHoldAvg);
        }
        else
        {
            g.randomIsOn[i] = false;
            // A dark LED waits 0.05 to 0.25 s before the next roll.
            g.randomHoldUntil[i] = t + 0.05f + 0.2f * RandomRange.Range(0f, 1f);
        }
    }

    // ---- panel operations ----

    bool Active => _activeGroupId != -1;

    public void UI_SetColor(int paletteIndex)
    {
        if (!Active || palette == null || paletteIndex < 0 || paletteIndex >= palette.Length) return;
        // The colour itself is sent, not its index, so receivers need no matching palette.
        SetColorNetworked(_activeGroupId, palette[paletteIndex]);
    }

    public void UI_SetColorRGBA(float r, float g, float b, float a)
    {
        if (Active) SetColorNetworked(_activeGroupId, new Color(r, g, b, a));
    }

    public void UI_SetPattern(int p)
    {
        if (Active) SetPatternNetworked(_activeGroupId, Math.Clamp(p, 0, PatternCount - 1));
    }

    public void UI_NextPattern()
    {
        // The next pattern depends on the group's current one, so an unregistered group is
        // skipped; 6 wraps to 0.
        if (Active && _groups.TryGetValue(_activeGroupId, out var g)) SetPatternNetworked(_activeGroupId, ((int)g.pattern + 1) % PatternCount);
    }

    public void UI_SetEmissionEnabled(bool on)
    {
        if (Active) SetEmissionEnabledNetworked(_activeGroupId, on);
    }

    public void UI_ToggleEmission()
    {
        if (Active && _groups.TryGetValue(_activeGroupId, out var g)) SetEmissionEnabledNetworked(_activeGroupId, !g.emissionEnabled);
    }

    public void UI_SetIntensity(float v)
    {
        // Max lets not-a-number through; ApplyIntensity is where it is replaced.
        if (Active) SetIntensityNetworked(_activeGroupId, MathF.Max(0f, v));
    }

    public void UI_SetSpeed(float v)
    {
        if (Active) SetSpeedNetworked(_activeGroupId, MathF.Max(0f, v));
    }

    public void UI_SetPulseAmplitude(float v)
    {
        if (Active) SetPulseAmplitudeNetworked(_activeGroupId, MathF.Max(0f, v));
    }

    // ---- sending ----

    bool Networked => Multiplayer.InRoom && _pv != null;

    /// <summary>
    /// Buffered for later joiners; each car's setting replaces its earlier call, so a thousand slider moves leave one
    /// call per setting in the room.
    /// </summary>
    void Send(string rpc, string setting, int groupId, params object?[] args)
    {
        // The group id goes first because each RPC_ method takes it as its first parameter; the
        // other arguments must follow in that method's order.
        var all = new object?[args.Length + 1];
        all[0] = groupId;
        args.CopyTo(all, 1);
        // The key, such as led:speed:1001, holds both setting and group, so one car's speed
        // replaces neither its colour nor another car's speed. Callers must have checked
        // Networked, as _pv is used unchecked.
        _pv!.RPCReplacing(rpc, RpcTarget.AllBuffered, "led:" + setting + ":" + groupId, all);
    }

    public void SetColorNetworked(int groupId, Color c)
    {
        // In a room nothing is applied here; the group changes when RPC_SetColor runs.
        if (Networked) Send(RpcSetColor, "color", groupId, c.r, c.g, c.b, c.a);
        else ApplyColor(groupId, c);
    }

    public void SetPatternNetworked(int groupId, int p)
    {
        if (Networked) Send(RpcSetPattern, "pattern", groupId, p);
        else ApplyPattern(groupId, p);
    }

    public void SetEmissionEnabledNetworked(int groupId, bool on)
    {
        if (Networked) Send(RpcSetEmissionEnabled, "on", groupId, on);
        else ApplyEmissionEnabled(groupId, on);
    }

    public void SetIntensityNetworked(int groupId, float v)
    {
        if (Networked) Send(RpcSetIntensity, "intensity", groupId, v);
        else ApplyIntensity(groupId, v);
    }

    public void SetSpeedNetworked(int groupId, float v)
    {
        if (Networked) Send(RpcSetSpeed, "speed", groupId, v);
        else ApplySpeed(groupId, v);
    }

    public void SetPulseAmplitudeNetworked(int groupId, float v)
    {
        if (Networked) Send(RpcSetPulseAmplitude, "pulse", groupId, v);
        else ApplyPulseAmplitude(groupId, v);
    }

    // ---- receiving: only the car's owner sets its LEDs ----

    bool FromOwner(int groupId, NetMessageInfo info)
    {
        if (!Multiplayer.InRoom) return true;
        // The group id is looked up as a view id, so in a room a car must be registered under its
        // view id for its settings to be accepted.
        var view = Multiplayer.GetView(groupId);
        if (view != null && view.OwnerActorNr == info.SenderActor) return true;
        // Only a view with another owner is logged; a call for a view that is not found is dropped
        // silently.
        if (view != null) Log.WarnFrom(info.SenderActor, LogTag, "LED of another's car", $"LED setting for view {groupId} from actor {info.SenderActor} ignored");
        return false;
    }

    [NetRpc] void RPC_SetColor(int groupId, float r, float g, float b, float a, NetMessageInfo info)
    {
        if (FromOwner(groupId, info)) ApplyColor(groupId, new Color(r, g, b, a));
    }

    [NetRpc] void RPC_SetPattern(int groupId, int p, NetMessageInfo info)
    {
        if (FromOwner(groupId, info)) ApplyPattern(groupId, p);
    }

    [NetRpc] void RPC_SetEmissionEnabled(int groupId, bool on, NetMessageInfo info)
    {
        if (FromOwner(groupId, info)) ApplyEmissionEnabled(groupId, on);
    }

    [NetRpc] void RPC_SetIntensity(int groupId, float v, NetMessageInfo info)
    {
        if (FromOwner(groupId, info)) ApplyIntensity(groupId, v);
    }

    [NetRpc] void RPC_SetSpeed(int groupId, float v, NetMessageInfo info)
    {
        if (FromOwner(groupId, info)) ApplySpeed(groupId, v);
    }

    [NetRpc] void RPC_SetPulseAmplitude(int groupId, float v, NetMessageInfo info)
    {
        if (FromOwner(groupId, info)) ApplyPulseAmplitude(groupId, v);
    }

    /// <summary>Not-a-number never reaches a colour or a level: it would blank or flood the glow.</summary>
    static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    public void ApplyColor(int groupId, Color c)
    {
        // A colour for an unregistered group is dropped, not kept for later. Each channel is
        // checked alone, so one bad value keeps only that channel's old one.
        if (_groups.TryGetValue(groupId, out var g))
            g.emissionColor = new Color(Finite(c.r, g.emissionColor.r), Finite(c.g, g.emissionColor.g), Finite(c.b, g.emissionColor.b), Finite(c.a, g.emissionColor.a));
    }

    public void ApplyPattern(int groupId, int p)
    {
        // Clamping again covers numbers from calls, and keeps the panel's lookup in PatternNames
        // within range.
        if (_groups.TryGetValue(groupId, out var g)) g.pattern = (Pattern)Math.Clamp(p, 0, PatternCount - 1);
    }

    public void ApplyEmissionEnabled(int groupId, bool on)
    {
        if (_groups.TryGetValue(groupId, out var g)) g.emissionEnabled = on;
    }

    public void ApplyIntensity(int groupId, float v)
    {
        // A non-finite value keeps the old intensity and a negative one becomes 0; there is no
        // upper limit.
        if (_groups.TryGetValue(groupId, out var g)) g.intensity = MathF.Max(0f, Finite(v, g.intensity));
    }

    public void ApplySpeed(int groupId, float v)
    {
        if (_groups.TryGetValue(groupId, out var g)) g.speed = MathF.Max(0f, Finite(v, g.speed));
    }

    public void ApplyPulseAmplitude(int groupId, float v)
    {
        // Values above 1 are stored as they are; EmissionOf limits their effect.
        if (_groups.TryGetValue(groupId, out var g)) g.pulseAmplitude = MathF.Max(0f, Finite(v, g.pulseAmplitude));
    }
}
