using Novira.Engine.Audio;
using Novira.Engine.Media;
using Raylib_cs;

namespace Novira.Engine.Window;

/// <summary>
/// Sound through Raylib's device. Each clip is uploaded once as a fully decoded sound; every voice is an
/// alias of it, so one clip can overlap itself. The device is open only while sound plays and a short while
/// after: an open device keeps a mixing thread busy even in silence (against a device that never blocks it
/// takes a whole core), so after <see cref="IdleSeconds"/> without a voice it is closed, and the next sound
/// opens it again. Every call is gated on the device being ready.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : AudioOutput
{
    /// <summary>Seconds without a voice before the device is closed (a burst of clicks keeps it open).</summary>
    public const double IdleSeconds = 5;

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private int _voices;
    private long _silentSince = System.Diagnostics.Stopwatch.GetTimestamp();

    private RaylibAudioOutput()
    {
    }

    /// <summary>The output on the default device, or null when there is none (the game then runs silently).</summary>
    public static RaylibAudioOutput? TryOpen() => OpenDevice() ? new RaylibAudioOutput() : null;

    /// <summary>Opens the device without the sound library's lines about its search.</summary>
    private static bool OpenDevice()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>A device answered when the game started (it may be closed now while nothing plays).</summary>
    public override bool IsAudible => true;

    internal override object? Start(AudioClip clip, float volume)
    {
        if (clip.Samples.Length == 0 || clip.Channels <= 0)
            return null;
        if (!Raylib.IsAudioDeviceReady() && !OpenDevice())
            return null;
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            _sounds[clip] = sound;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        _voices++;
        return new Voice(alias);
    }

    /// <summary>Uploads the clip while the device is open; a closed device is not opened for it (the start would then load it).</summary>
    internal override void Prepare(AudioClip clip)
    {
        if (clip.Samples.Length == 0 || clip.Channels <= 0 || !Raylib.IsAudioDeviceReady() || _sounds.ContainsKey(clip))
            return;
        _sounds[clip] = Load(clip);
    }

    internal override void SetVolume(object voice, float volume)
    {
        if (Raylib.IsAudioDeviceReady())
            Raylib.SetSoundVolume(((Voice)voice).Sound, volume);
    }

    internal override void Stop(object voice)
    {
        if (Raylib.IsAudioDeviceReady())
            Raylib.StopSound(((Voice)voice).Sound);
    }

    internal override void Release(object voice)
    {
        if (Raylib.IsAudioDeviceReady())
            Raylib.UnloadSoundAlias(((Voice)voice).Sound);
        if (--_voices == 0)
            _silentSince = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>Once a frame: closes the device when nothing has played for a while.</summary>
    public void Tick()
    {
        if (_voices > 0 || !Raylib.IsAudioDeviceReady()
            || System.Diagnostics.Stopwatch.GetElapsedTime(_silentSince).TotalSeconds < IdleSeconds)
            return;
        // Sounds belong to the device: they are uploaded again from their clips when it opens next.
        UnloadSounds();
        Raylib.CloseAudioDevice();
    }

    public override void Dispose()
    {
        UnloadSounds();
        if (Raylib.IsAudioDeviceReady())
            Raylib.CloseAudioDevice();
        base.Dispose();
    }

    private void UnloadSounds()
    {
        if (Raylib.IsAudioDeviceReady())
        {
            foreach (var sound in _sounds.Values)
                Raylib.UnloadSound(sound);
        }
        _sounds.Clear();
    }

    private static Sound Load(AudioClip clip)
    {
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private sealed record Voice(Sound Sound);
}
