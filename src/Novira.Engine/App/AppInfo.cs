using System.Reflection;

namespace Novira.Engine;

/// <summary>What the app says about itself: its version name and package identifier.</summary>
public sealed record AppInfo(string Version, string PackageIdentifier)
{
    public const string DefaultPackageIdentifier = "ir.novira.game";

    /// <summary>The entry assembly's version (without a build-metadata suffix) and the default identifier.</summary>
    public static AppInfo FromEntryAssembly(string packageIdentifier = DefaultPackageIdentifier)
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        var version = informational?.Split('+')[0] ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        return new AppInfo(version, packageIdentifier);
    }
}
