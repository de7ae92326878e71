/*
 * Checks how an AudioSource starts, overlaps, loops and stops clips on a headless host without an
 * audible device, where playback is timed by the host's clock. The constructor puts one source on
 * a node; the playback tests give it a silent clip made by Clip and advance the host to see
 * whether it still counts as playing.
 */
using Novira.Engine.Audio;
using Novira.Engine.Media;

namespace Novira.Engine.Tests;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AudioSource _source;

    public AudioSourceTests() => _source = _host.Scene.CreateNode("audio").AddComponent<AudioSource>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Duration is stated separately from the samples, so both are derived from the same number of
    /// seconds to stay in step.
    /// </summary>
    private static AudioClip Clip(double seconds) => new()
    {
        Name = "beep",
        SampleRate = 8000,
        Channels = 1,
        Samples = new short[(int)(8000 * seconds)],
        Duration = seconds,
    };

    [Fact]
    public void Without_a_device_a_clip_plays_for_its_duration_on_the_clock()
    {
        Assert.False(_host.Audio.IsAudible);
        _source.Clip = Clip(1.0);

        _source.Play();
        _host.Advance(0.95);
        Assert.True(_source.IsPlaying);
        _host.Advance(0.1);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_stop_ends_them_all()
    {
        _source.PlayOneShot(Clip(1.0));
        _host.Advance(0.5);
        _source.PlayOneShot(Clip(1.0));
        // At 1.2 s the first shot is over and the second, started at 0.5 s, has 0.3 s left, so the
        // source must still count as playing.
        _host.Advance(0.7);
        Assert.True(_source.IsPlaying);

        _source.Stop();

        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_mute_does_not_stop_it()
    {
        _source.Clip = Clip(0.5);
        _source.Loop = true;
        _source.Play();
        _source.Mute = true;

        // Six times the clip's length; the playback time has to wrap and stay within one run.
        _host.Advance(3);

        Assert.True(_source.IsPlaying);
        Assert.InRange(_source.PlaybackTime, 0, 0.5);
    }

    /// <summary>
    /// NaN needs a case of its own, because an ordinary clamp passes it through unchanged; here it
    /// must become silence.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_clamped(float set, float expected)
    {
        _source.Volume = set;

        Assert.Equal(expected, _source.Volume);
    }

    [Fact]
    public void Hiding_the_node_stops_the_sound()
    {
        _source.Clip = Clip(2);
        _source.Play();

        _source.Node.SetActive(false);

        Assert.False(_source.IsPlaying);
    }
}
