using System.Net;
using System.Net.Sockets;

namespace Novira.Shared.Network;

/// <summary>Which addresses belong to a local network: the client and the back end agree on it for play between two machines.</summary>
public static class NetworkAddresses
{
    /// <summary>
    /// 10/8, 172.16/12 and 192.168/16; for IPv6 the unique-local fc00::/7 and the link-local fe80::/10 (a
    /// network's own addresses that no router forwards from outside).
    /// </summary>
    public static bool IsPrivate(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
            return address.IsIPv6LinkLocal || address.IsIPv6UniqueLocal;
        if (address.AddressFamily != AddressFamily.InterNetwork) return false;
        Span<byte> bytes = stackalloc byte[4];
        address.TryWriteBytes(bytes, out _);
        return bytes[0] == 10 || (bytes[0] == 172 && (bytes[1] & 0xF0) == 16) || (bytes[0] == 192 && bytes[1] == 168);
    }

    /// <summary>169.254/16 and fe80::/10: only good on one link, given when no address was handed out.</summary>
    public static bool IsLinkLocal(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily == AddressFamily.InterNetworkV6) return address.IsIPv6LinkLocal;
        Span<byte> bytes = stackalloc byte[4];
        return address.TryWriteBytes(bytes, out _) && bytes[0] == 169 && bytes[1] == 254;
    }
}
