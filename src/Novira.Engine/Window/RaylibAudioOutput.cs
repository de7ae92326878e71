using Novira.Engine.Audio;
using Novira.Engine.Media;
using Raylib_cs;

namespace Novira.Engine.Window;

/// <summary>
/// Sound through Raylib's device. Each clip is uploaded once as a fully decoded sound; every voice is an
/// alias of it, so one clip can overlap itself. Every call is gated on the device being ready.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : AudioOutput
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);

    public override bool IsAudible => Raylib.IsAudioDeviceReady();

    internal override object? Start(AudioClip clip, float volume)
    {
        if (!Raylib.IsAudioDeviceReady() || clip.Samples.Length == 0 || clip.Channels <= 0)
            return null;
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            _sounds[clip] = sound;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        return new Voice(alias);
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
    }

    public override void Dispose()
    {
        if (Raylib.IsAudioDeviceReady())
        {
            foreach (var sound in _sounds.Values)
                Raylib.UnloadSound(sound);
        }
        _sounds.Clear();
        base.Dispose();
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
