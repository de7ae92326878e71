using Misc;
using Novira.Engine.Audio;

namespace Novira.Client.Tests;

/// <summary>The audio manager over a sound folder with some real clips, one damaged file and the rest missing.</summary>
// The whole scene on a headless host, its options request left unanswered (see ShellFixture).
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
    public void MissingOrDamagedFilesLeaveTheirSoundSilentAndTheOthersPlay()
    {
        foreach (var sound in Enum.GetValues<Sound>())
            _audio.PlaySound(sound);
        _audio.StopFindingGameSound();
        Player("Sounds").Stop();
        Player("Sounds2").Stop();

        // Swipe has no file, Countdown a damaged one: both play nothing, and Button (a real file) plays.
        foreach (var (sound, heard) in new[] { (Sound.Swipe, false), (Sound.Countdown, false), (Sound.Button, true) })
        {
            _audio.PlaySound(sound);
            Assert.True(heard == Player("Sounds").IsPlaying, sound.ToString());
        }
        Assert.NotNull(Player("BackgroundMusic").Clip);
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
        Assert.Equal((true, false), Playing());

        // A sound without a clip leaves the loop going: its second player takes over at 1.2 s.
        _audio.PlaySound(Sound.Swipe);
        _shell.Host.Advance(1.3);
        Assert.Equal((false, true), Playing());

        _audio.PlaySound(Sound.Button);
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
        var music = Player("BackgroundMusic");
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
        Assert.Equal(0f, Player("BackgroundMusic").Volume);

        _shell.GoTo(GameState.GameResultsMenu);
        _shell.Host.Advance(1.1);

        Assert.Equal(1f, Player("BackgroundMusic").Volume);
    }

    [Fact]
    public void SoundSwitchMutesTheGameSoundsButNeverTheQuizClips()
    {
        _audio.SetSoundsMuteState(true);

        Assert.True(Player("BackgroundMusic").Mute);
        Assert.True(Player("Sounds").Mute);
        Assert.True(Player("Sounds2").Mute);
        Assert.False(Player("Musics").Mute);

        _audio.SetSoundsMuteState(false);
        Assert.False(Player("Sounds").Mute);
    }

    private (bool First, bool Second) Playing() => (Player("Sounds").IsPlaying, Player("Sounds2").IsPlaying);

    /// <summary>One of the audio manager's players, by its node's name.</summary>
    private AudioSource Player(string name) => _shell.Find<AudioSource>("AudioManager/" + name);
}
