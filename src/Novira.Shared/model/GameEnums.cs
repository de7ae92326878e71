namespace Misc;

public enum MusicType : byte
{
    Unassigned = 0,
    Singer = 1,
    Album = 2,
    Genre = 3,
    Decade = 4,
    Top = 5,
}

public enum PlayerResult : byte
{
    Unassigned = 0,
    /// <summary>Wrong answer or time out.</summary>
    Lost = 1,
    Won = 2,
}

/// <summary>A side of a match. <see cref="PlayerOne"/> is always the participant who opened it.</summary>
public enum JsonPlayer : byte
{
    Unassigned = 0,
    PlayerOne = 1,
    PlayerTwo = 2,
    /// <summary>A drawn round.</summary>
    Equal = 3,
}

public enum OptionType : byte
{
    MusicName = 0,
    SingerName = 1,
}

public enum PowerupType : byte
{
    None = 0,
    /// <summary>Removes wrong answers.</summary>
    Bomb = 1,
    CorrectAnswer = 2,
}

/// <summary>
/// Progress of a match. Rounds one, three and five are chosen by player one, two and four by player two;
/// the chooser plays first, then the other side plays the same questions.
/// </summary>
public enum NoviraGameState : byte
{
    PlayerOneChooseMusicTypeForRoundOne = 0,
    PlayerOnePlayRoundOne = 1,
    PlayerTwoPlayRoundOne = 2,
    PlayerTwoChooseMusicTypeForRoundTwo = 3,
    PlayerTwoPlayRoundTwo = 4,
    PlayerOnePlayRoundTwo = 5,
    PlayerOneChooseMusicTypeForRoundThree = 6,
    PlayerOnePlayRoundThree = 7,
    PlayerTwoPlayRoundThree = 8,
    PlayerTwoChooseMusicTypeForRoundFour = 9,
    PlayerTwoPlayRoundFour = 10,
    PlayerOnePlayRoundFour = 11,
    PlayerOneChooseMusicTypeForRoundFive = 12,
    PlayerOnePlayRoundFive = 13,
    PlayerTwoPlayRoundFive = 14,
    Finished = 15,
}
