namespace Network;

/// <summary>
/// The base address of the web API. A domain name means "https://" + that name; a full address may use
/// plain http only for a loopback host (the back end the client runs in-process).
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
    /// Reads the web API setting: a bare domain name, or a full base address. Throws
    /// <see cref="ArgumentException"/> for anything else, and for plain http to a host that is not loopback.
    /// </summary>
    public static Uri FromSetting(string setting) =>
        setting.Contains("://", StringComparison.Ordinal) ? Parse(setting) : FromDomainName(setting);

    private static Uri Parse(string text)
    {
        if (!Uri.TryCreate(text.TrimEnd('/'), UriKind.Absolute, out var address) || address.Host.Length == 0)
            throw new ArgumentException($"'{text}' is not a web address", nameof(text));
        return Checked(address);
    }

    /// <summary>Refuses every scheme but https, except plain http to this machine.</summary>
    internal static Uri Checked(Uri address)
    {
        if (address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback))
            return address;
        throw new ArgumentException(
            $"the web API must be reached over https; plain http is allowed only on this machine, not '{address}'",
            nameof(address));
    }
}
