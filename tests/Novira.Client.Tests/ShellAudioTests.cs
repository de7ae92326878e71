using Misc;

namespace Novira.Client.Tests;

/// <summary>The audio manager over a sound folder with some real clips, one damaged file and the rest missing.</summary>
// The whole scene starts with the options request, and the web client's address is shared by every test.
public sealed class ShellAudioTests : IDisposable
{
    private readonly string _sounds = Directory.CreateTempSubdirectory("novira-sounds-").FullName;
    private readonly ShellFixture _shell;
    private readonly AudioManager _audio;

    public ShellAudioTests()
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets", "sounds");
        foreach (var name in new[] { "FindingGame.wav", "Button.wav", "Background.ogg" })
            File.Copy(Path.Combine(assets, name), Path.Combine(_sounds, name));
        File.WriteAllText(Path.Combine(_sounds, "Countdown.wav"), "not a sound");
        _shell = new ShellFixture(_sounds);
        _audio = Singleton<AudioManager>.Instance!;
    }

    public void Dispose()
    {
        _shell.Dispose();
        Directory.Delete(_sounds, recursive: true);
    }

    [Fact]
    public void EverySoundHasAnEntryAndMissingOrDamagedFilesLeaveItWithoutAClip()
    {
        Assert.Equal(Enum.GetValues<Sound>(), _audio.Sounds.Select(s => s.Sound));
        Assert.NotNull(_audio.Sounds.Single(s => s.Sound == Sound.Button).Clip);
        Assert.Null(_audio.Sounds.Single(s => s.Sound == Sound.Swipe).Clip);
        Assert.Null(_audio.Sounds.Single(s => s.Sound == Sound.Countdown).Clip);
        Assert.NotNull(_audio.BackgroundAudioSource.Clip);
        Assert.True(_shell.Host.MemoryLog.Contains("Sound 'Swipe' has no clip"));
        Assert.True(_shell.Host.MemoryLog.Contains("Sound 'Countdown' could not be read"));
    }

    [Fact]
    public void FindingGameLoopAlternatesItsTwoPlayersEveryThreeSeconds()
    {
        _audio.PlayFindingGameSound();

        // The 1.2 s clip: first player at 0 s, second at 1.2 s, silence from 2.4 s, first again at 3.0 s.
        Assert.Equal((true, false), Playing());
        _shell.Host.Advance(1.3);
        Assert.Equal((false, true), Playing());
        _shell.Host.Advance(1.3);
        Assert.Equal((false, false), Playing());
        _shell.Host.Advance(0.5);
        Assert.Equal((true, false), Playing());
    }

    [Fact]
    public void FindingScreenStartsTheLoopAndAnInterfaceSoundWithAClipEndsIt()
    {
        _shell.GoTo(GameState.FindingGameMenu);
        Assert.True(_audio.IsFindingGameLoopRunning);

        _audio.PlaySound(Sound.Swipe);
        Assert.True(_audio.IsFindingGameLoopRunning);

        _audio.PlaySound(Sound.Button);
        Assert.False(_audio.IsFindingGameLoopRunning);
        Assert.Equal((true, false), Playing());
        _shell.Host.Advance(4);
        Assert.Equal((false, false), Playing());
    }

    [Fact]
    public void StartingTheLoopTwiceLeavesOneLoopThatStops()
    {
        _audio.PlayFindingGameSound();
        _audio.PlayFindingGameSound();

        _audio.StopFindingGameSound();
        _shell.Host.Advance(4);

        Assert.Equal((false, false), Playing());
    }

    [Fact]
    public void FadeOutReachesSilenceButKeepsPlayingAndFadeInAlwaysEndsAtFullVolume()
    {
        var music = _audio.BackgroundAudioSource;
        _audio.PlayBackgroundMusic();
        music.Volume = 0.6f;

        _audio.FadeOutBackgroundMusic(1);
        _shell.Host.Advance(0.5);
        Assert.InRange(music.Volume, 0.25f, 0.35f);
        _shell.Host.Advance(0.6);
        Assert.Equal(0f, music.Volume);
        Assert.True(music.IsPlaying);

        _audio.FadeInBackgroundMusic(1);
        _shell.Host.Advance(1.05);
        Assert.Equal(1f, music.Volume);
    }

    [Fact]
    public void ResultsBoardFadesTheMusicBackInAfterTheRoundFadedItOut()
    {
        _shell.GoTo(GameState.LoadingGameMenu);
        _shell.Host.Advance(1.1);
        Assert.Equal(0f, _audio.BackgroundAudioSource.Volume);

        _shell.GoTo(GameState.GameResultsMenu);
        _shell.Host.Advance(1.1);

        Assert.Equal(1f, _audio.BackgroundAudioSource.Volume);
    }

    [Fact]
    public void SoundSwitchMutesTheGameSoundsButNeverTheQuizClips()
    {
        _audio.SetSoundsMuteState(true);

        Assert.True(_audio.BackgroundAudioSource.Mute);
        Assert.True(_audio.SoundsAudioSource.Mute);
        Assert.True(_audio.SoundsAudioSource2.Mute);
        Assert.False(_audio.MusicsAudioSource.Mute);

        _audio.SetSoundsMuteState(false);
        Assert.False(_audio.SoundsAudioSource.Mute);
    }

    private (bool First, bool Second) Playing() => (_audio.SoundsAudioSource.IsPlaying, _audio.SoundsAudioSource2.IsPlaying);
}
