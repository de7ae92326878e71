using System.Globalization;
using System.Security.Cryptography;
using Network;
using Novira.Engine;

namespace Novira.Bench;

/// <summary>
/// The writing half of tests/faults/kill-writes.sh: "killwrites write DIR" stores preferences and cached
/// pictures as the client does (the real PreferencesStore and PictureCache), as fast as it can, until it is
/// killed; "killwrites check DIR" then reads every file back: the preferences must load without being set
/// aside as damaged and hold one whole generation, and every cached picture must be one whole write (its
/// stamp's hash matches its body), and the picture cache's start-up clean-up leaves none of its temporary
/// files. Prints one line and exits 0 when everything reads.
/// </summary>
public sealed class KillWritesCommand : IBenchCommand
{
    private const string PreferencesFile = "preferences.json";
    private const int Pictures = 8;
    private const int HashBytes = 32;

    public string Name => "killwrites";

    public Task<int> RunAsync(string[] args)
    {
        if (args.Length != 2 || args[0] is not ("write" or "check"))
        {
            Console.Error.WriteLine("usage: killwrites write|check DIR");
            return Task.FromResult(2);
        }
        return Task.FromResult(args[0] == "write" ? Write(args[1]) : Check(args[1]));
    }

    private static int Write(string dir)
    {
        var log = new Log();
        var preferences = new PreferencesStore(Path.Combine(dir, PreferencesFile), log);
        var cache = new PictureCache(dir, log);
        var random = new Random();
        for (var generation = preferences.GetInt("generation") + 1; ; generation++)
        {
            // The string changes length every time, so a torn write could not pass for a whole one.
            preferences.SetString("filler", new string('x', random.Next(1, 20_000)));
            preferences.SetString("stamp", generation.ToString(CultureInfo.InvariantCulture));
            preferences.SetInt("generation", generation);
            var body = new byte[random.Next(1, 300_000)];
            random.NextBytes(body);
            cache.TryWrite($"picture_{generation % Pictures}.png", [.. SHA256.HashData(body), .. body]);
        }
    }

    private static int Check(string dir)
    {
        var log = new Log();
        var preferences = new PreferencesStore(Path.Combine(dir, PreferencesFile), log);
        var generation = preferences.GetInt("generation");
        var problems = new List<string>();
        if (preferences.DamagedCopyPath is { } damaged)
            problems.Add($"the preferences were damaged ({damaged})");
        // A write holds the values as they were between two sets, so the stamp is the generation or the next one.
        var stamp = int.Parse(preferences.GetString("stamp", "0"), CultureInfo.InvariantCulture);
        if (stamp != generation && stamp != generation + 1)
            problems.Add($"the preferences hold stamp {stamp} with generation {generation}");
        var cache = new PictureCache(dir, log);
        var pictures = 0;
        for (var i = 0; i < Pictures; i++)
        {
            if (cache.TryRead($"picture_{i}.png") is not { } bytes) continue;
            pictures++;
            if (bytes.Length <= HashBytes || !SHA256.HashData(bytes.AsSpan(HashBytes)).AsSpan().SequenceEqual(bytes.AsSpan(0, HashBytes)))
                problems.Add($"picture_{i}.png is not one whole write ({bytes.Length} bytes)");
        }
        var leftovers = Directory.GetFiles(dir, "*.tmp").Length;
        // What a client starting on this folder does: the half-written pictures of the killed runs go.
        var removed = cache.RemoveStaleTemporaryFiles();
        if (Directory.GetFiles(dir, "*.png.*.tmp") is { Length: > 0 } survivors)
            problems.Add($"{survivors.Length} temporary pictures survived the start-up clean-up");
        Console.WriteLine(problems.Count == 0
            ? $"killwrites: preferences at generation {generation} and {pictures} pictures read whole; {leftovers} temporary files left by the kills, {removed} of them removed by the start-up clean-up"
            : "killwrites: " + string.Join("; ", problems));
        return problems.Count == 0 ? 0 : 1;
    }
}
