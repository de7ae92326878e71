using Novira.Engine.Media;

namespace Novira.Engine.Audio;

/// <summary>
/// Plays clips on the host's audio output: <see cref="Play"/> (the assigned clip, from the start, replacing
/// what this source was playing), <see cref="PlayOneShot"/> (on top, without cutting anything), <see cref="Stop"/>.
/// Whether it is playing follows the clip's duration on the host clock, so it reads the same with or without a
/// sound device. Volume is clamped to 0..1; mute silences without stopping.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<Playback> _oneShots = [];
    private Playback? _main;
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? Clip { get; set; }

    /// <summary>Start the main clip again when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Play <see cref="Clip"/> when the source wakes.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0..1 (values outside are clamped).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>True while the main clip or a one-shot is sounding (by the clock).</summary>
    public bool IsPlaying
    {
        get
        {
            if (AttachedNode?.Scene is null)
                return false;
            var now = Time.TotalTime;
            if (_main is { } main && (Loop || now < main.EndsAt))
                return true;
            foreach (var shot in _oneShots)
            {
                if (now < shot.EndsAt)
                    return true;
            }
            return false;
        }
    }

    /// <summary>Seconds into the main clip.</summary>
    public double PlaybackTime => _main is { } main ? Time.TotalTime - main.StartedAt : 0;

    private AudioOutput Output => Host.Audio;

    private float EffectiveVolume => _mute ? 0f : _volume;

    protected override void Awake()
    {
        if (PlayOnAwake && Clip is not null && Node.ActiveInHierarchy)
            Play();
    }

    /// <summary>Plays <see cref="Clip"/> from the start (stops what this source's main clip was playing).</summary>
    public void Play()
    {
        StopMain();
        if (Clip is not { } clip)
            return;
        _main = Begin(clip);
    }

    /// <summary>Plays a clip once on top of whatever is playing.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var shot = Begin(clip, volumeScale);
        _oneShots.Add(shot);
    }

    /// <summary>Gets a clip ready to start at once later (see <see cref="AudioOutput.Prepare"/>).</summary>
    public void Prepare(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (AttachedNode?.Scene is not null)
            Output.Prepare(clip);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var shot in _oneShots)
            End(shot);
        _oneShots.Clear();
    }

    protected override void Update()
    {
        var now = Time.TotalTime;
        if (_main is { } main && now >= main.EndsAt)
        {
            if (Loop)
                _main = Restart(main, now);
            else
                StopMain();
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (now >= _oneShots[i].EndsAt)
            {
                End(_oneShots[i]);
                _oneShots.RemoveAt(i);
            }
        }
    }

    protected override void OnDisable() => Stop();

    private Playback Begin(AudioClip clip, float volumeScale = 1f)
    {
        var now = Time.TotalTime;
        var voice = Output.Start(clip, EffectiveVolume * volumeScale);
        return new Playback(clip, voice, now, now + Math.Max(clip.Duration, 0), volumeScale);
    }

    private Playback Restart(Playback playback, double now)
    {
        End(playback);
        var voice = Output.Start(playback.Clip, EffectiveVolume * playback.VolumeScale);
        var start = Math.Max(playback.EndsAt, now - playback.Clip.Duration);
        return playback with { Voice = voice, StartedAt = start, EndsAt = start + Math.Max(playback.Clip.Duration, 1e-3) };
    }

    private void StopMain()
    {
        if (_main is { } main)
            End(main);
        _main = null;
    }

    private void End(Playback playback)
    {
        if (playback.Voice is { } voice)
        {
            Output.Stop(voice);
            Output.Release(voice);
        }
    }

    private void ApplyVolume()
    {
        if (AttachedNode?.Scene is null)
            return;
        if (_main is { Voice: { } voice } main)
            Output.SetVolume(voice, EffectiveVolume * main.VolumeScale);
        foreach (var shot in _oneShots)
        {
            if (shot.Voice is { } shotVoice)
                Output.SetVolume(shotVoice, EffectiveVolume * shot.VolumeScale);
        }
    }

    private sealed record Playback(AudioClip Clip, object? Voice, double StartedAt, double EndsAt, float VolumeScale);
}
