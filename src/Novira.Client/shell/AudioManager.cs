using System.Collections;
using Novira.Engine;
using Novira.Engine.Audio;
using Novira.Engine.Media;

namespace Misc;

/// <summary>
/// Plays the interface sounds on two players, the looping background music, the finding-game loop and the
/// quiz's clips. The clip player is never muted: the sound switch mutes only the game's own sounds, while the
/// quiz clips are the game itself.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public const string BackgroundMusicName = "Background";
    private const float FindingGameFirstGap = 1.2f;
    private const float FindingGameSecondGap = 1.8f;
    private static readonly string[] _extensions = [".wav", ".ogg", ".mp3"];

    private AudioSource backgroundAudioSource = null!;
    private AudioSource soundsAudioSource = null!;
    private AudioSource soundsAudioSource2 = null!;
    private AudioSource musicsAudioSource = null!;
    private readonly List<SoundInfo> sounds = [];
    private Sequence? _coroutine;

    /// <summary>Where the clip files are; set before the component is added (tests use their own folder).</summary>
    public string? SoundFolder { get; init; }

    /// <summary>An interface sound that has a clip was played (what a player hears, for tests to listen to).</summary>
    internal event Action<Sound>? Played;

    protected override void Awake()
    {
        backgroundAudioSource = Player("BackgroundMusic");
        soundsAudioSource = Player("Sounds");
        soundsAudioSource2 = Player("Sounds2");
        musicsAudioSource = Player("Musics");
        var folder = SoundFolder ?? FindSoundFolder();
        foreach (var sound in Enum.GetValues<Sound>())
            sounds.Add(new SoundInfo(sound, LoadClip(folder, sound.ToString())));
        backgroundAudioSource.Clip = LoadClip(folder, BackgroundMusicName);
        backgroundAudioSource.Loop = true;
    }

    public void PlaySound(Sound sound)
    {
        var clip = ClipOf(sound);
        if (clip is null)
            return;
        StopSequence(_coroutine);
        if (soundsAudioSource.IsPlaying)
            soundsAudioSource.Stop();
        if (soundsAudioSource2.IsPlaying)
            soundsAudioSource2.Stop();
        soundsAudioSource.PlayOneShot(clip);
        Played?.Invoke(sound);
    }

    /// <summary>Plays a quiz clip once.</summary>
    public void PlayMusic(AudioClip audioClip) => musicsAudioSource.PlayOneShot(audioClip);

    public void StopMusic() => musicsAudioSource.Stop();

    /// <summary>Gets a quiz clip ready, so that the frame it starts in does not also upload it.</summary>
    public void PrepareMusic(AudioClip audioClip) => musicsAudioSource.Prepare(audioClip);

    public void PlayBackgroundMusic() => backgroundAudioSource.Play();

    public void FadeOutBackgroundMusic(float fadeTime) => StartSequence(FadeOut(fadeTime));

    public void FadeInBackgroundMusic(float fadeTime) => StartSequence(FadeIn(fadeTime));

    public void PlayFindingGameSound()
    {
        // A second start must not leave the first loop running with no handle to stop it.
        StopSequence(_coroutine);
        _coroutine = StartSequence(FindingGameLoop());
    }

    /// <summary>Ends the loop; clips already started play to their end.</summary>
    public void StopFindingGameSound() => StopSequence(_coroutine);

    /// <summary>Mutes the game's own sounds; the quiz clip player keeps playing.</summary>
    public void SetSoundsMuteState(bool mute)
    {
        backgroundAudioSource.Mute = mute;
        soundsAudioSource.Mute = mute;
        soundsAudioSource2.Mute = mute;
    }

    private AudioClip? ClipOf(Sound sound)
    {
        foreach (var info in sounds)
        {
            if (info.Sound == sound)
                return info.Clip;
        }
        return null;
    }

    /// <summary>Two players take turns so the clip overlaps itself: one cycle is 1.2 s + 1.8 s.</summary>
    private IEnumerator FindingGameLoop()
    {
        var clip = ClipOf(Sound.FindingGame);
        while (true)
        {
            if (clip is not null)
                soundsAudioSource.PlayOneShot(clip);
            yield return Wait.Seconds(FindingGameFirstGap);
            if (clip is not null)
                soundsAudioSource2.PlayOneShot(clip);
            yield return Wait.Seconds(FindingGameSecondGap);
        }
    }

    private IEnumerator FadeOut(float fadeTime)
    {
        var startVolume = backgroundAudioSource.Volume;
        while (backgroundAudioSource.Volume > 0)
        {
            backgroundAudioSource.Volume -= startVolume * Time.DeltaTime / fadeTime;
            yield return null;
        }
    }

    /// <summary>Always ends at full volume, whatever the volume was before.</summary>
    private IEnumerator FadeIn(float fadeTime)
    {
        while (backgroundAudioSource.Volume < 1)
        {
            backgroundAudioSource.Volume += Time.DeltaTime / fadeTime;
            yield return null;
        }
    }

    private AudioSource Player(string name) => new Node(name, Node).AddComponent(new AudioSource());

    private AudioClip? LoadClip(string? folder, string name)
    {
        foreach (var extension in _extensions)
        {
            var path = folder is null ? null : Path.Combine(folder, name + extension);
            if (path is null || !File.Exists(path))
                continue;
            try
            {
                return AudioDecoder.Decode(File.ReadAllBytes(path), extension, name);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
            {
                Log.Warning($"Sound '{name}' could not be read from {path}: {e.Message}");
                return null;
            }
        }
        Log.Warning($"Sound '{name}' has no clip: no {name}.wav, .ogg or .mp3 in {folder ?? "(no sound folder)"}.");
        return null;
    }

    /// <summary>assets/sounds next to the program, else in the repository it was built from.</summary>
    private static string? FindSoundFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "sounds");
            if (Directory.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
