/*
 * Checks that AudioDecoder turns MP3, Ogg and WAV bytes into 16-bit samples with the right rate,
 * channels and duration, and how it refuses other input. The compressed formats are read from
 * fixture files and judged by pitch in AssertTone, since lossy decoding gives no exact samples to
 * compare. WAV input is built in memory by the Wav helper, so there the samples can be compared
 * one by one.
 */
using System.Runtime.CompilerServices;
using Novira.Engine.Media;

namespace Novira.Engine.Tests;

public sealed class AudioDecodeTests
{
    [Fact]
    public void An_mp3_decodes_in_memory_to_pcm_with_its_duration()
    {
        var clip = AudioDecoder.DecodeMp3(Fixture("tone-440hz-0.5s-mono.mp3"), "tone");

        Assert.Equal("tone", clip.Name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        // The encoder's delay and last-frame padding (a few 26 ms frames at 22.05 kHz) are decoded too.
        Assert.InRange(clip.Duration, 0.5, 0.6);
        // Samples.Length equals the number of frames here because the clip is mono; with more
        // channels it would have to be divided by their count.
        Assert.Equal(clip.Duration, (double)clip.Samples.Length / clip.SampleRate, 6);
        AssertTone(clip, 440, 0.5);
    }

    [Fact]
    public void An_ogg_decodes_to_interleaved_stereo()
    {
        // The extension may come in upper case and with a dot; the WAV test passes it in lower
        // case without one.
        var clip = AudioDecoder.Decode(Fixture("tone-660hz-0.75s-stereo.ogg"), ".OGG");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Duration, 0.74, 0.76);
        Assert.Equal(clip.Samples.Length, clip.FrameCount * 2);
        AssertTone(clip, 660, 0.5);
    }

    [Theory]
    [InlineData(1, 16000)]
    [InlineData(2, 44100)]
    public void A_wav_keeps_its_samples_exactly(int channels, int sampleRate)
    {
        // A tenth of a second of a sawtooth from -10000 to 9999. Neighbours differ by 97 until it
        // wraps, so a dropped sample or swapped channels would show up in the comparison.
        var samples = Enumerable.Range(0, sampleRate / 10 * channels).Select(i => (short)(i * 97 % 20000 - 10000)).ToArray();

        var clip = AudioDecoder.Decode(Wav(samples, channels, sampleRate), "wav");

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(sampleRate, clip.SampleRate);
        Assert.Equal(samples, clip.Samples);
        Assert.Equal(0.1, clip.Duration, 6);
    }

    /// <summary>
    /// Empty input, plain text, zeros, and two inputs that open with their container's real marker
    /// but hold no audio after it, so checking the marker alone is not enough to pass.
    /// </summary>
    public static TheoryData<byte[], string> Garbage => new()
    {
        { Array.Empty<byte>(), ".mp3" },
        { "definitely not audio"u8.ToArray(), ".mp3" },
        { Enumerable.Repeat((byte)0, 2048).ToArray(), ".mp3" },
        { "RIFF\u0004\0\0\0WAVE"u8.ToArray(), ".wav" },
        { "OggS garbage"u8.ToArray(), ".ogg" },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Bytes_that_are_no_audio_are_reported_not_crashed_on(byte[] bytes, string extension)
    {
        Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(bytes, extension));
        // The Try variant exists for MP3, so its rows check it too: it reports the same bytes
        // through false and a null clip, not an exception.
        if (extension == ".mp3")
        {
            Assert.False(AudioDecoder.TryDecodeMp3(bytes, out var clip));
            Assert.Null(clip);
        }
    }

    [Fact]
    public void Formats_other_than_mp3_wav_and_ogg_are_refused()
    {
        // An unsupported format is the caller's mistake and gives ArgumentException, unlike bad
        // bytes in a supported one, which give InvalidDataException.
        Assert.Throws<ArgumentException>(() => AudioDecoder.Decode(new byte[16], ".flac"));
    }

    /// <summary>Counts zero crossings of the first channel to check the decoded pitch.</summary>
    private static void AssertTone(AudioClip clip, double hertz, double seconds)
    {
        // Only swings past a threshold count, so the near-silent encoder delay adds no crossings.
        const int threshold = 2000;
        // Looks at the first 80 % of the given time, so the end of the tone stays out of it: 0.5 s
        // at 22050 Hz gives 8820 frames.
        var frames = (int)(clip.SampleRate * seconds * 0.8);
        var crossings = new List<int>();
        // Null until the first loud sample, which sets the sign without counting as a crossing.
        var positive = (bool?)null;
        for (var f = 0; f < frames; f++)
        {
            var sample = clip.Samples[f * clip.Channels];
            // Widened to int because Math.Abs on a short throws for -32768.
            if (Math.Abs((int)sample) < threshold)
                continue;
            if (positive is { } was && was != sample > 0)
                crossings.Add(f);
            positive = sample > 0;
        }

        Assert.True(crossings.Count > 20, "no tone was decoded");
        // N crossings enclose N - 1 half periods, so 353 crossings spread over 0.4 s make 176
        // periods, or 440 Hz. Measuring from first to last crossing keeps leading silence out of
        // the result.
        var measured = (crossings.Count - 1) / 2.0 / ((double)(crossings[^1] - crossings[0]) / clip.SampleRate);
        Assert.InRange(measured, hertz * 0.95, hertz * 1.05);
    }

    /// <summary>
    /// Writes a 44-byte PCM header followed by the samples, relying on BinaryWriter being
    /// little-endian as WAV requires.
    /// </summary>
    private static byte[] Wav(short[] samples, int channels, int sampleRate)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own eight bytes: 44 - 8 = 36, plus two bytes per sample.
        writer.Write(36 + samples.Length * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(sampleRate);
        writer.Write(sampleRate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        foreach (var sample in samples)
            writer.Write(sample);
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so fixtures are read from the folder
    /// beside it and need no copying to the output. Callers must leave the second argument out.
    /// </summary>
    private static byte[] Fixture(string name, [CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "fixtures", name));
}
