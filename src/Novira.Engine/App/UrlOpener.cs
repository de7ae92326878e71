using System.Diagnostics;

namespace Novira.Engine;

/// <summary>Opens links in the user's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens the link; false when it was refused (not an allowed link) or could not be started.</summary>
    bool Open(string url);
}

/// <summary>
/// Which links may leave the game: only http, https and market links. A market link ("market://details?id=X")
/// has no handler on a desktop, so it becomes the store's web page for that package.
/// </summary>
public static class UrlPolicy
{
    /// <summary>Where a market link goes on a desktop; {0} is the package identifier.</summary>
    public const string DefaultMarketWebPage = "https://play.google.com/store/apps/details?id={0}";

    /// <summary>The browser address for <paramref name="url"/>, or null when it must not be opened.</summary>
    public static string? ToBrowserAddress(string url, string marketWebPage = DefaultMarketWebPage)
    {
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
            return null;
        if (uri.Scheme is "http" or "https")
            return string.IsNullOrEmpty(uri.Host) ? null : uri.AbsoluteUri;
        if (uri.Scheme != "market")
            return null;
        var id = MarketPackageId(uri);
        return id is null ? null : string.Format(System.Globalization.CultureInfo.InvariantCulture, marketWebPage, Uri.EscapeDataString(id));
    }

    private static string? MarketPackageId(Uri uri)
    {
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=', 2);
            if (parts.Length == 2 && parts[0] == "id" && parts[1].Length > 0)
                return Uri.UnescapeDataString(parts[1]);
        }
        return null;
    }
}

/// <summary>Starts the desktop's opener (xdg-open, open, explorer) directly, never through a shell.</summary>
public sealed class SystemUrlOpener(Log log, string marketWebPage = UrlPolicy.DefaultMarketWebPage) : IUrlOpener
{
    public bool Open(string url)
    {
        var address = UrlPolicy.ToBrowserAddress(url, marketWebPage);
        if (address is null)
        {
            log.Warning($"Refused to open a link that is not http, https or market: '{url}'.");
            return false;
        }
        var start = new ProcessStartInfo(Opener()) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open '{address}': {e.Message}");
            return false;
        }
    }

    private static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}

/// <summary>Records the links it was asked to open (the headless host's opener).</summary>
public sealed class RecordingUrlOpener(string marketWebPage = UrlPolicy.DefaultMarketWebPage) : IUrlOpener
{
    private readonly List<string> _opened = [];

    /// <summary>Browser addresses that would have been opened, in order.</summary>
    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string url)
    {
        var address = UrlPolicy.ToBrowserAddress(url, marketWebPage);
        if (address is null)
            return false;
        _opened.Add(address);
        return true;
    }
}
