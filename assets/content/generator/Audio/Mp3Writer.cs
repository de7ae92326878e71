/*
 * Turns samples into an MP3 by writing a temporary 16-bit WAV, running the external encoder on it
 * and deleting the WAV whether or not that worked. An encoder that cannot start or reports failure
 * ends in an exception.
 */
using System.Diagnostics;

namespace Novira.ContentGenerator.Audio;

/// <summary>Writes a mono clip as MP3 through the lame encoder (Debian package "lame").</summary>
internal static class Mp3Writer
{
    public const int Kbps = 40;

    public static void Write(double[] samples, string path)
    {
        // The process id keeps simultaneous runs apart in the shared temp folder.
        var wav = Path.Combine(Path.GetTempPath(), $"novira-clip-{Environment.ProcessId}-{Path.GetFileNameWithoutExtension(path)}.wav");
        try
        {
            WriteWav(samples, wav);
            var start = new ProcessStartInfo("lame")
            {
                ArgumentList = { "--quiet", "-m", "m", "-b", Kbps.ToString(), "--cbr", "-q", "2", wav, path },
                RedirectStandardError = true,
            };
            using var lame = Process.Start(start) ?? throw new InvalidOperationException("Cannot start lame.");
            // Drained before waiting: an encoder blocked on a full error pipe would never exit.
            var errors = lame.StandardError.ReadToEnd();
            lame.WaitForExit();
            if (lame.ExitCode != 0)
                throw new InvalidOperationException($"lame failed for {path}: {errors}");
        }
        finally
        {
            File.Delete(wav);
        }
    }

    public static void WriteWav(double[] samples, string path)
    {
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream);
        var bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes, hence 36 of the 44 header bytes plus the
        // data.
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Dsp.Rate);
        w.Write(Dsp.Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        // Clamping first keeps loud samples from wrapping round in the cast to short.
        foreach (var v in samples)
            w.Write((short)Math.Round(Math.Clamp(v, -1.0, 1.0) * 32767));
    }
}
