using Platform;
using Platform.Net;

namespace Game.Core.Ownership;

/// <summary>The gameplay scene's rates, whatever the defaults: 20 sends and 20 stream writes a second, physics at 50 steps.</summary>
public sealed class NetTuningBootstrap : Behaviour
{
    public const int Rate = 20;
    public const float PhysicsStep = 0.02f;

    protected override void Awake()
    {
        var session = NetSession.For(World);
        session.SendRate = Rate;
        session.SerializationRate = Rate;
        World.Time.FixedDeltaTime = PhysicsStep;
    }
}
