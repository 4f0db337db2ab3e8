using Platform.Net.Server;

namespace Platform.Net;

/// <summary>
/// The network a world's session connects over: the links it opens, the clock its network time counts on, and the
/// server it embeds when no address is set. The machine's UDP network unless a test host gives its own.
/// </summary>
public abstract class NetNetwork
{
    static readonly object SlotKey = new();

    /// <summary>UDP on this machine; its embedded server is shared by the whole process.</summary>
    public static NetNetwork Udp { get; } = new UdpNetwork();

    public abstract IClientTransport Transport { get; }

    /// <summary>Seconds for the network clock; null for the machine's clock.</summary>
    public abstract Func<double>? LocalTime { get; }

    /// <summary>The host name the embedded server is reached at.</summary>
    public virtual string EmbeddedHost => "127.0.0.1";

    public abstract EmbeddedServer Embedded { get; }

    /// <summary>The network of <paramref name="world"/>.</summary>
    public static NetNetwork Of(World world) => world.GetSlot<NetNetwork?>(SlotKey, (Func<NetNetwork?>?)null) ?? Udp;

    /// <summary>Puts <paramref name="world"/> on <paramref name="network"/>; only before its session exists.</summary>
    public static void Use(World world, NetNetwork network)
    {
        if (world.GetSystem<NetSession>() != null) throw new InvalidOperationException("the world's network session exists already");
        world.SetSlot<NetNetwork?>(SlotKey, network);
    }

    sealed class UdpNetwork : NetNetwork
    {
        public override IClientTransport Transport => LiteNetClientTransport.Instance;
        public override Func<double>? LocalTime => null;
        public override EmbeddedServer Embedded { get; } = new((port, settings) => NetServer.StartLoopback(port, settings));
    }
}
