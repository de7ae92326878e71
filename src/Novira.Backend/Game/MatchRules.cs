using Misc;

namespace Novira.Backend.Game;

/// <summary>Why a move was refused; <see cref="None"/> when it was accepted.</summary>
public enum MoveError
{
    None,
    NotYourTurn,
    NotOffered,
    BadAnswers,
    Finished,
}

/// <summary>How a finished match ended for its two sides.</summary>
public enum MatchEnd
{
    PlayerOneWon,
    PlayerTwoWon,
    Draw,
}

/// <summary>
/// The match state machine over the game document. It knows nothing about accounts, storage or the network:
/// it offers categories, fills rounds, judges answers and decides winners and prizes. The random source and
/// the time of every move come from the caller so that a match can be replayed in a test.
/// </summary>
public sealed class MatchRules
{
    public const int RoundCount = GameRules.RoundCount;

    private readonly GameCatalog _catalog;
    private readonly Random _random;
    private readonly MatchPrizes _prizes;
    private readonly string _downloadBaseUrl;

    public MatchRules(GameCatalog catalog, Random random, MatchPrizes prizes, string downloadBaseUrl)
    {
        _catalog = catalog;
        _random = random;
        _prizes = prizes;
        _downloadBaseUrl = downloadBaseUrl.TrimEnd('/');
    }

    /// <summary>A new match waiting for its opener to choose round one's category.</summary>
    public JsonGameData NewMatch(DateTimeOffset now)
    {
        var data = new JsonGameData
        {
            GameState = NoviraGameState.PlayerOneChooseMusicTypeForRoundOne,
            CurrentTurn = JsonPlayer.PlayerOne,
            LastTurnTime = now,
        };
        for (var round = 0; round < RoundCount; round++)
            data.MusicTurns.Add(EmptyRound());
        Offer(data, 0);
        return data;
    }

    /// <summary>The chooser picks one of the three offered categories; the round is filled with its questions.</summary>
    public MoveError Pick(JsonGameData data, JsonPlayer side, int choiceId, DateTimeOffset now)
    {
        if (data.GameState == NoviraGameState.Finished) return MoveError.Finished;
        if (data.GameState.ChoosingRoundIndex() is not { } round || data.GameState.SideToAct() != side)
            return MoveError.NotYourTurn;
        var turn = data.MusicTurns[round];
        if (!turn.ChoicesIds.Contains(choiceId) || _catalog.Find(turn.MusicType, choiceId) is not { } category)
            return MoveError.NotOffered;

        turn.ChosenId = choiceId;
        FillQuestions(turn, category);
        MoveTo(data, data.GameState + 1, now);
        return MoveError.None;
    }

    /// <summary>Whether <paramref name="side"/> may start answering now.</summary>
    public static MoveError CanPlay(JsonGameData data, JsonPlayer side)
    {
        if (data.GameState == NoviraGameState.Finished) return MoveError.Finished;
        return data.GameState.IsPlayingState() && data.GameState.SideToAct() == side ? MoveError.None : MoveError.NotYourTurn;
    }

    /// <summary>
    /// Judges the five chosen positions (-1 is a time-out). The second side to play a round decides its
    /// winner; the end of round five finishes the match and sets the prizes.
    /// </summary>
    public MoveError Play(JsonGameData data, JsonPlayer side, IReadOnlyList<short>? indexes, DateTimeOffset now)
    {
        if (CanPlay(data, side) is not MoveError.None and var refusal) return refusal;
        if (indexes is not { Count: GameCatalog.ClipsPerRound } || indexes.Any(i => i is < -1 or >= GameCatalog.OptionsPerClip))
            return MoveError.BadAnswers;

        var round = data.GameState.PlayingRoundIndex()!.Value;
        var turn = data.MusicTurns[round];
        var results = turn.ResultsOf(side);
        for (var k = 0; k < GameCatalog.ClipsPerRound; k++)
            results[k] = indexes[k] == turn.CorrectOptions[k] ? PlayerResult.Won : PlayerResult.Lost;
        // Kept for the round review, which shows what each side picked.
        if (side == JsonPlayer.PlayerOne)
            turn.PlayerOnePicks = [.. indexes];
        else
            turn.PlayerTwoPicks = [.. indexes];

        var secondToPlay = (int)data.GameState % 3 == 2;
        if (!secondToPlay)
        {
            MoveTo(data, data.GameState + 1, now);
            return MoveError.None;
        }

        CloseRound(turn);
        if (round + 1 < RoundCount)
        {
            Offer(data, round + 1);
            MoveTo(data, data.GameState + 1, now);
        }
        else
        {
            Finish(data, now);
        }

        return MoveError.None;
    }

    /// <summary>
    /// Ends a match whose side to act let it lie, in favour of the waiting side: every undecided round goes
    /// to it and the idle side's unanswered questions count as lost. When the idle side led by so much that
    /// this is not enough, its latest rounds go to the waiting side as well, until the score shows the win.
    /// </summary>
    public void Forfeit(JsonGameData data, DateTimeOffset now)
    {
        var idle = data.GameState.SideToAct();
        if (idle is not (JsonPlayer.PlayerOne or JsonPlayer.PlayerTwo)) return;
        var waiting = idle.Opponent();
        foreach (var turn in data.MusicTurns.Where(t => t.Winner == JsonPlayer.Unassigned))
        {
            var idleResults = turn.ResultsOf(idle);
            for (var k = 0; k < idleResults.Count; k++)
                if (idleResults[k] == PlayerResult.Unassigned) idleResults[k] = PlayerResult.Lost;
            turn.Winner = waiting;
            turn.IsCompleted = true;
        }

        for (var round = data.MusicTurns.Count - 1; round >= 0 && !data.IsWonBy(waiting); round--)
            data.MusicTurns[round].Winner = waiting;

        Finish(data, now);
    }

    public static MatchEnd Outcome(JsonGameData data)
    {
        var one = data.MatchScore(JsonPlayer.PlayerOne);
        var two = data.MatchScore(JsonPlayer.PlayerTwo);
        return one > two ? MatchEnd.PlayerOneWon : two > one ? MatchEnd.PlayerTwoWon : MatchEnd.Draw;
    }

    /// <summary>
    /// The document as one side may see it: the singer, title and link of a round's clips, and what both sides
    /// picked, only once that side has answered the whole round.
    /// </summary>
    public static JsonGameData ViewFor(JsonGameData data, JsonPlayer viewer)
    {
        var view = new JsonGameData
        {
            CurrentTurn = data.CurrentTurn,
            GameState = data.GameState,
            LastTurnTime = data.LastTurnTime,
            Prizes = data.Prizes,
        };
        foreach (var turn in data.MusicTurns)
        {
            var played = !turn.ResultsOf(viewer).Contains(PlayerResult.Unassigned);
            view.MusicTurns.Add(new MusicTurn
            {
                MusicType = turn.MusicType,
                ChoicesIds = turn.ChoicesIds,
                ChoicesNames = turn.ChoicesNames,
                ChosenId = turn.ChosenId,
                MusicIds = turn.MusicIds,
                Options = turn.Options,
                OptionTypes = turn.OptionTypes,
                CorrectOptions = turn.CorrectOptions,
                PlayerOneResults = turn.PlayerOneResults,
                PlayerTwoResults = turn.PlayerTwoResults,
                PlayerOnePicks = played ? turn.PlayerOnePicks : null,
                PlayerTwoPicks = played ? turn.PlayerTwoPicks : null,
                TurnsInformation = played ? turn.TurnsInformation : null,
                Winner = turn.Winner,
                IsCompleted = turn.IsCompleted,
            });
        }

        return view;
    }

    private static MusicTurn EmptyRound() => new()
    {
        PlayerOneResults = Enumerable.Repeat(PlayerResult.Unassigned, GameCatalog.ClipsPerRound).ToList(),
        PlayerTwoResults = Enumerable.Repeat(PlayerResult.Unassigned, GameCatalog.ClipsPerRound).ToList(),
    };

    private static void MoveTo(JsonGameData data, NoviraGameState state, DateTimeOffset now)
    {
        data.GameState = state;
        data.CurrentTurn = state.SideToAct();
        data.LastTurnTime = now;
    }

    private static void CloseRound(MusicTurn turn)
    {
        var one = turn.RoundScore(JsonPlayer.PlayerOne);
        var two = turn.RoundScore(JsonPlayer.PlayerTwo);
        turn.Winner = one > two ? JsonPlayer.PlayerOne : two > one ? JsonPlayer.PlayerTwo : JsonPlayer.Equal;
        turn.IsCompleted = true;
    }

    private void Finish(JsonGameData data, DateTimeOffset now)
    {
        MoveTo(data, NoviraGameState.Finished, now);
        data.Prizes = Outcome(data) switch
        {
            MatchEnd.PlayerOneWon => new Prizes
            {
                PlayerOneCoins = _prizes.WinnerCoins, PlayerOneCups = _prizes.WinnerCups,
                PlayerTwoCoins = _prizes.LoserCoins, PlayerTwoCups = _prizes.LoserCups,
            },
            MatchEnd.PlayerTwoWon => new Prizes
            {
                PlayerOneCoins = _prizes.LoserCoins, PlayerOneCups = _prizes.LoserCups,
                PlayerTwoCoins = _prizes.WinnerCoins, PlayerTwoCups = _prizes.WinnerCups,
            },
            _ => new Prizes
            {
                PlayerOneCoins = _prizes.DrawCoins, PlayerOneCups = _prizes.DrawCups,
                PlayerTwoCoins = _prizes.DrawCoins, PlayerTwoCups = _prizes.DrawCups,
            },
        };
    }

    /// <summary>Offers three categories of one random kind, preferring ones this match has not played yet.</summary>
    private void Offer(JsonGameData data, int round)
    {
        var type = _catalog.PlayableTypes[_random.Next(_catalog.PlayableTypes.Count)];
        var played = data.MusicTurns.Where(t => t.MusicType == type).Select(t => t.ChosenId).ToHashSet();
        var choices = Shuffled(_catalog.CategoriesOf(type))
            .OrderBy(c => played.Contains(c.Id))
            .Take(GameCatalog.ChoicesPerRound)
            .ToList();
        var turn = data.MusicTurns[round];
        turn.MusicType = type;
        turn.ChoicesIds = choices.Select(c => c.Id).ToList();
        turn.ChoicesNames = choices.Select(c => c.Name).ToList();
    }

    private void FillQuestions(MusicTurn turn, CatalogCategory category)
    {
        var clips = Shuffled(category.Clips.DistinctBy(c => c.Id)).Take(GameCatalog.ClipsPerRound).ToList();
        turn.MusicIds = clips.Select(c => c.Id).ToList();
        turn.Options = new Dictionary<int, List<string>>();
        turn.OptionTypes = new Dictionary<int, OptionType>();
        turn.CorrectOptions = new List<short>();
        turn.TurnsInformation = new List<TurnInformation>();
        foreach (var clip in clips)
        {
            var type = OptionTypeFor(category);
            var right = type == OptionType.MusicName ? clip.Name : clip.SingerName;
            var pool = type == OptionType.MusicName
                ? _catalog.Clips.Select(c => c.Name)
                : _catalog.SingerNames;
            var options = Shuffled(pool.Where(n => n != right).Distinct()).Take(GameCatalog.OptionsPerClip - 1).ToList();
            var correct = _random.Next(GameCatalog.OptionsPerClip);
            options.Insert(correct, right);

            turn.Options[clip.Id] = options;
            turn.OptionTypes[clip.Id] = type;
            turn.CorrectOptions.Add((short)correct);
            turn.TurnsInformation.Add(new TurnInformation
            {
                SingerId = clip.SingerId,
                SingerName = clip.SingerName,
                MusicName = clip.Name,
                DownloadUrl = $"{_downloadBaseUrl}/api/downloadmusic/{clip.Id}",
            });
        }
    }

    // In a singer's round every clip has the same singer, so asking for the singer would give the answer away.
    private OptionType OptionTypeFor(CatalogCategory category) =>
        category.Type != MusicType.Singer && _catalog.SingerNames.Count >= GameCatalog.OptionsPerClip && _random.Next(2) == 1
            ? OptionType.SingerName
            : OptionType.MusicName;

    private List<T> Shuffled<T>(IEnumerable<T> items)
    {
        var list = items.ToList();
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = _random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }

        return list;
    }
}
