using LiteNetLib;

namespace Platform.Net;

public static class Delivery
{
    /// <summary>Sends a built message; an unreliable one too large for one datagram goes reliably instead of failing.</summary>
    public static void Send(NetPeer peer, PacketWriter w, DeliveryMethod method)
    {
        if (method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced && w.Length > peer.GetMaxSinglePacketSize(method))
            method = DeliveryMethod.ReliableOrdered;
        peer.Send(w.Buffer, 0, w.Length, method);
    }
}
