using System.Net;
using Novira.Shared.Network;

namespace Network;

/// <summary>
/// The base address of the web API. A domain name means "https://" + that name; a full address may use
/// plain http only for a loopback host (the back end the client runs in-process) or, when the player gives
/// it, for a back end on the local network named by its private address (a friend's machine).
/// </summary>
public static class WebApiAddress
{
    /// <summary>"https://" + <paramref name="domainName"/> (a host name, optionally with a port).</summary>
    public static Uri FromDomainName(string domainName)
    {
        if (string.IsNullOrWhiteSpace(domainName) || domainName.Contains("://", StringComparison.Ordinal))
            throw new ArgumentException($"'{domainName}' is not a domain name", nameof(domainName));
        return Parse("https://" + domainName);
    }

    /// <summary>The embedded back end's web API on this machine.</summary>
    public static Uri Loopback(int port) => Parse($"http://127.0.0.1:{port}");

    /// <summary>
    /// Reads the web API setting the player gave (settings.json or --web): a bare domain name, or a full base
    /// address. Throws <see cref="ArgumentException"/> for anything else, and for plain http to a host that is
    /// neither loopback nor a private address written as such (a host name could resolve anywhere).
    /// </summary>
    public static Uri FromSetting(string setting) =>
        setting.Contains("://", StringComparison.Ordinal) ? Parse(setting) : FromDomainName(setting);

    private static Uri Parse(string text)
    {
        if (!Uri.TryCreate(text.TrimEnd('/'), UriKind.Absolute, out var address) || address.Host.Length == 0)
            throw new ArgumentException($"'{text}' is not a web address", nameof(text));
        return Checked(address);
    }

    /// <summary>
    /// Refuses every scheme but https, except plain http to this machine or to a private address of the local
    /// network. Every base address comes from the player's setting, and passes here again when it is set.
    /// </summary>
    internal static Uri Checked(Uri address)
    {
        if (address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && (address.IsLoopback || IsOnLocalNetwork(address))))
            return address;
        throw new ArgumentException(
            $"the web API must be reached over https; plain http is allowed only on this machine or a private address of the local network, not '{address}'",
            nameof(address));
    }

    private static bool IsOnLocalNetwork(Uri address) =>
        address.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6
        && IPAddress.TryParse(address.IdnHost, out var ip)
        && NetworkAddresses.IsPrivate(ip);
}
