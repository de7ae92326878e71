namespace Misc;

/// <summary>The interface sounds. Clip files in assets/sounds are named after these values.</summary>
public enum Sound
{
    Button = 0,
    FindingGame = 1,
    CorrectAnswerUnderFiveSeconds = 2,
    ShopCoinsClick = 3,
    WrongAnswer = 4,
    MainMenuCoinsClick = 5,
    WinRound = 6,
    LoseRound = 7,
    Countdown = 8,
    Challenged = 9,
    ChooseMusicType = 10,
    Swipe = 11,
    WonGame = 12,
    LostGame = 13,
    ChatNotification = 14,
}
