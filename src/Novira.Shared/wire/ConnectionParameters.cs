using LiteNetLib;

namespace Novira.Shared.Network;

/// <summary>Where the game server listens and how a client reaches it. The defaults are what both ends speak.</summary>
public sealed class ConnectionParameters
{
    public const int DefaultPort = 7376;
    public const string DefaultConnectionKey = "41zavqet86";

    /// <summary>Every client message travels reliable and ordered.</summary>
    public const DeliveryMethod Delivery = DeliveryMethod.ReliableOrdered;

    /// <summary>The game server's IPv4 address.</summary>
    public string ServerAddress { get; set; } = "127.0.0.1";

    /// <summary>UDP port of the game server.</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Sent by the transport in its connection request; the server refuses any other.</summary>
    public string ConnectionKey { get; set; } = DefaultConnectionKey;
}
