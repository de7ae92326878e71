using System.Reflection;

namespace Novira.Engine;

/// <summary>What the app says about itself: its name, version name and package identifier (given by the app).</summary>
public sealed record AppInfo(string Name, string Version, string PackageIdentifier)
{
    /// <summary>The entry assembly's version (without a build-metadata suffix), with the app's name and identifier.</summary>
    public static AppInfo FromEntryAssembly(string name, string packageIdentifier)
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        var version = informational?.Split('+')[0] ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        return new AppInfo(name, version, packageIdentifier);
    }

    /// <summary>An app that said nothing about itself: named after its entry assembly.</summary>
    internal static AppInfo Unnamed()
    {
        var name = (Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly).GetName().Name ?? "app";
        return FromEntryAssembly(name, name.ToLowerInvariant());
    }
}
