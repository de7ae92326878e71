using System.Globalization;
using Novira.Engine.Media;

namespace Novira.Bench;

/// <summary>
/// "clip-onsets": where the sound of each clip begins, decoded as the game decodes it. The window's sound check
/// (tests/window/play.sh --sound) subtracts this from the delay it measures between a question opening and its
/// first sound at the device, so what is left is the game's and the sound system's own delay.
/// Usage: dotnet run --project bench/Novira.Bench -- clip-onsets [--threshold N] FILE.mp3... prints one line per
/// file: its name, the milliseconds before the first sample at or above the threshold (-1: none), its length.
/// </summary>
public sealed class ClipOnsetsCommand : IBenchCommand
{
    public string Name => "clip-onsets";

    public Task<int> RunAsync(string[] args)
    {
        // The decoder's own progress lines would mix with the figures.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var threshold = BenchOptions.Int(args, "--threshold", 100);
        var files = args.Where((a, i) => a != "--threshold" && (i == 0 || args[i - 1] != "--threshold"));
        var status = 0;
        foreach (var file in files)
        {
            if (!AudioDecoder.TryDecodeMp3(File.ReadAllBytes(file), out var clip) || clip!.Channels <= 0)
            {
                Console.Error.WriteLine($"{file}: not a decodable MP3");
                status = 1;
                continue;
            }
            var first = Array.FindIndex(clip.Samples, s => Math.Abs((int)s) >= threshold);
            var onsetMs = first < 0 ? -1 : first / clip.Channels * 1000.0 / clip.SampleRate;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(file)} {onsetMs:F1} {clip.Duration:F2}"));
        }
        return Task.FromResult(status);
    }
}
