/*
 * Takes the argument after the first exact match of a name; a name that is missing or last gives
 * the fallback or null, and a non-number throws.
 */
using System.Globalization;

namespace Novira.Bench;

/// <summary>"--name value" options of the measurement commands.</summary>
internal static class BenchOptions
{
    public static int Int(string[] args, string name, int fallback) =>
        String(args, name) is { } value ? int.Parse(value, CultureInfo.InvariantCulture) : fallback;

    public static string? String(string[] args, string name)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }
}
