using Raylib_cs;

namespace Novira.Engine.Media;

/// <summary>
/// Decodes whole MP3, WAV and OGG files from memory with raylib's decoders. Needs neither a window nor an
/// audio device; the samples are copied into managed memory and the native wave is freed at once.
/// </summary>
public static class AudioDecoder
{
    private const int PcmBits = 16;

    public static AudioClip DecodeMp3(ReadOnlySpan<byte> mp3, string name = "") => Decode(mp3, ".mp3", name);

    public static bool TryDecodeMp3(ReadOnlySpan<byte> mp3, out AudioClip? clip, string name = "")
    {
        try
        {
            clip = DecodeMp3(mp3, name);
            return true;
        }
        catch (InvalidDataException)
        {
            clip = null;
            return false;
        }
    }

    /// <param name="extension">".mp3", ".wav" or ".ogg" (letter case does not matter).</param>
    /// <exception cref="InvalidDataException">The bytes could not be decoded as that format.</exception>
    public static unsafe AudioClip Decode(ReadOnlySpan<byte> bytes, string extension, string name = "")
    {
        var fileType = NormaliseExtension(extension);
        if (bytes.IsEmpty)
            throw new InvalidDataException("No audio data.");

        var fileTypeBytes = System.Text.Encoding.ASCII.GetBytes(fileType + "\0");
        Wave wave;
        fixed (byte* data = bytes)
        fixed (byte* type = fileTypeBytes)
        {
            wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
        }

        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
                throw new InvalidDataException($"Not a decodable {fileType} file.");
            if (wave.SampleSize != PcmBits)
                Raylib.WaveFormat(ref wave, (int)wave.SampleRate, PcmBits, (int)wave.Channels);

            var samples = new short[checked((int)(wave.SampleCount * wave.Channels))];
            new ReadOnlySpan<short>(wave.Data, samples.Length).CopyTo(samples);
            return new AudioClip
            {
                Name = name,
                SampleRate = (int)wave.SampleRate,
                Channels = (int)wave.Channels,
                Samples = samples,
                Duration = (double)wave.SampleCount / wave.SampleRate,
            };
        }
        finally
        {
            if (wave.Data != null)
                Raylib.UnloadWave(wave);
        }
    }

    private static string NormaliseExtension(string extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        var lower = extension.Trim().ToLowerInvariant();
        if (!lower.StartsWith('.'))
            lower = "." + lower;
        return lower is ".mp3" or ".wav" or ".ogg"
            ? lower
            : throw new ArgumentException($"Unsupported audio format '{extension}'.", nameof(extension));
    }
}
