/*
 * Finds opponents, runs the moves of a match and settles it when it ends. Matches are held in
 * memory, by id and by participant, beside their database rows; Track enters a match in these
 * indexes when it is loaded or opened. A move is tried on a copy of the match document, and Commit
 * then writes the database before memory, so a refused move or failed write leaves the live match
 * as it was. FindGame and UsePowerup keep the same order themselves, with the coin charge in the
 * same transaction as the match. The timed bot work shares these collections and Commit.
 */
using Misc;
using Novira.Backend.Storage;
using Novira.Backend.Time;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Backend.Game;

// Matchmaking, the moves of a match, powerups and the end of a match.
public sealed partial class GameServer
{
    private readonly Dictionary<int, MatchRecord> _matches = new();
    /// <summary>
    /// Keyed by account id. A match is listed under its opener from the start and under player two
    /// once that seat is filled.
    /// </summary>
    private readonly Dictionary<int, List<MatchRecord>> _matchesOf = new();
    /// <summary>
    /// The matches not yet completed. FindGame searches them for a free seat and Tick walks them,
    /// so Commit has to take a finished match out.
    /// </summary>
    private readonly HashSet<MatchRecord> _running = new();

    private void LoadMatches()
    {
        foreach (var match in _store.LoadMatches())
            Track(match);
    }

    /// <summary>
    /// Call this once per match: the player lists are appended to without a check for duplicates,
    /// so a second call would list the match twice for each player.
    /// </summary>
    private void Track(MatchRecord match)
    {
        _matches[match.Id] = match;
        IndexParticipant(match, match.PlayerOne);
        // Player two is 0 until somebody joins, and 0 is no account to index.
        if (match.PlayerTwo != 0) IndexParticipant(match, match.PlayerTwo);
        if (!match.IsCompleted) _running.Add(match);
    }

    private void IndexParticipant(MatchRecord match, int playerId)
    {
        if (!_matchesOf.TryGetValue(playerId, out var list))
            _matchesOf[playerId] = list = new List<MatchRecord>();
        list.Add(match);
    }

    private IReadOnlyList<MatchRecord> MatchesOf(int playerId) =>
        _matchesOf.TryGetValue(playerId, out var list) ? list : [];

    /// <summary>The match when the player takes part in it, with the player's side.</summary>
    private bool TryMatchOf(int playerId, int gameId, out MatchRecord match, out JsonPlayer side)
    {
        // After a false return the match must not be used: it is null for an unknown id, but set
        // when the match exists and the player has no part in it.
        side = JsonPlayer.Unassigned;
        if (!_matches.TryGetValue(gameId, out match!)) return false;
        side = match.SideOf(playerId);
        return side != JsonPlayer.Unassigned;
    }

    private void OnFindGame(int accountId)
    {
        // The second value is set only when the player took the free seat of a waiting match; it
        // is null after a refusal and for a newly opened match.
        var (answer, joined) = FindGame(accountId);
        Answer(answer);
        // Joining gives both players a new opponent whose presence they now hear about.
        if (joined is null) return;
        TellPresence(joined.PlayerOne);
        TellPresence(accountId);
    }

    private (FindGameAnswerMessage Answer, MatchRecord? Joined) FindGame(int accountId)
    {
        static (FindGameAnswerMessage, MatchRecord?) Refuse(short result) => (new FindGameAnswerMessage { Succeeded = false, Result = result }, null);

        var now = Clock.UtcNow;
        var account = _context.Accounts.Get(accountId);
        if (_rules is null || account is null || account.IsSuspended(now.ToUnixTimeSeconds()))
            return Refuse(FindGameAnswerMessage.Refused);
        // A negative option counts as a free game, so a charge cannot turn into a gift of coins.
        var price = Math.Max(0, _context.Settings.OptionInt("start_game_coins_needed"));
        if (account.Coins < price)
            return Refuse(FindGameAnswerMessage.NotEnoughCoins);
        // Matches still waiting for an opponent count towards the limit too, and unlimited games
        // lift it.
        var running = MatchesOf(accountId).Count(m => !m.IsCompleted);
        if (running >= _settings.MaxRunningMatches && !account.HasUnlimitedGames(now.ToUnixTimeSeconds()))
            return Refuse(FindGameAnswerMessage.NeedsUnlimitedGames);

        // A seat is free to take only when the match has reached player two's first play, so the
        // opener's part of round one is over. The lowest id wins, which fills the match opened
        // earliest first.
        var waiting = _running
            .Where(m => m.Waiting && m.PlayerOne != accountId && m.Data.GameState == NoviraGameState.PlayerTwoPlayRoundOne)
            .MinBy(m => m.Id);
        if (waiting is not null)
        {
            // The charge and the seat belong to one transaction, so a player cannot pay without
            // getting the seat, nor be seated without paying.
            var charged = _store.Database.Write(_ =>
            {
                var result = _context.Accounts.TryCharge(accountId, price);
                if (result == ChargeResult.Done)
                    _store.SaveMatch(waiting.Id, accountId, waiting.Data, waiting.PowerupUses, false, 0);
                return result;
            });
            // The balance was checked above, but TryCharge has the last word; every result other
            // than Done is answered as too few coins.
            if (charged != ChargeResult.Done) return Refuse(FindGameAnswerMessage.NotEnoughCoins);
            // Memory follows only after the transaction. From here the match is no longer waiting,
            // so the next search passes over it.
            waiting.PlayerTwo = accountId;
            IndexParticipant(waiting, accountId);
            return (new FindGameAnswerMessage { Succeeded = true, GameInformation = Information(waiting, accountId) }, waiting);
        }

        var data = _rules.NewMatch(now);
        var start = now.ToUnixTimeSeconds();
        var (charge, id) = _store.Database.Write(_ =>
        {
            var result = _context.Accounts.TryCharge(accountId, price);
            // The id 0 only fills the tuple after a refused charge; the check below returns before
            // it is used.
            return result == ChargeResult.Done ? (result, _store.InsertMatch(accountId, data, start)) : (result, 0);
        });
        if (charge != ChargeResult.Done) return Refuse(FindGameAnswerMessage.NotEnoughCoins);
        var match = new MatchRecord { Id = id, PlayerOne = accountId, Data = data, StartTime = start };
        // Tracking makes the match visible to other players' searches, so it waits until the row
        // exists and has its id.
        Track(match);
        return (new FindGameAnswerMessage { Succeeded = true, GameInformation = Information(match, accountId) }, null);
    }

    private void OnPickTurnType(int accountId, PickTurnTypeMessage message)
    {
        var accepted = false;
        if (_rules is not null && TryMatchOf(accountId, message.GameId, out var match, out var side))
        {
            // Pick changes the document it is given, so it gets a copy; when it reports an error
            // the copy is simply dropped.
            var data = match.CopyOfData();
            if (_rules.Pick(data, side, message.Id, Clock.UtcNow) == MoveError.None)
            {
                Commit(match, data);
                accepted = true;
            }
        }

        // The match is looked up again because the compiler does not count the variable as
        // assigned outside the if. Commit has run by now, so the answer carries the new document.
        Answer(accepted
            ? new PickTurnTypeAnswerMessage { Succeeded = true, GameInformation = Information(_matches[message.GameId], accountId) }
            : new PickTurnTypeAnswerMessage { Succeeded = false });
    }

    /// <summary>
    /// Only asks whether the player could play now and records nothing; OnPlayTurn judges the move
    /// again when it arrives.
    /// </summary>
    private void OnStartTurn(int accountId, StartTurnMessage message) =>
        Answer(new StartTurnAnswerMessage
        {
            Succeeded = TryMatchOf(accountId, message.GameId, out var match, out var side) && MatchRules.CanPlay(match.Data, side) == MoveError.None,
        });

    private void OnPlayTurn(int accountId, PlayTurnMessage message)
    {
        var accepted = false;
        if (_rules is not null && TryMatchOf(accountId, message.GameId, out var match, out var side))
        {
            // As with a pick, the rules work on a copy that becomes the match's document only
            // through Commit.
            var data = match.CopyOfData();
            if (_rules.Play(data, side, message.Indexes, Clock.UtcNow) == MoveError.None)
            {
                Commit(match, data);
                accepted = true;
            }
        }

        Answer(accepted
            ? new PlayTurnAnswerMessage { Succeeded = true, GameInformation = Information(_matches[message.GameId], accountId) }
            : new PlayTurnAnswerMessage { Succeeded = false });
    }

    private void OnGetGame(int accountId, GetGameMessage message) =>
        Answer(TryMatchOf(accountId, message.GameId, out var match, out _)
            ? new GetGameAnswerMessage { Succeeded = true, RequestId = message.RequestId, GameInformation = Information(match, accountId) }
            : new GetGameAnswerMessage { Succeeded = false, RequestId = message.RequestId });

    private void OnUsePowerup(int accountId, UsePowerupMessage message) =>
        Answer(new UsePowerupAnswerMessage { Succeeded = UsePowerup(accountId, message), PowerupType = message.PowerupType });

    private bool UsePowerup(int accountId, UsePowerupMessage message)
    {
        if (message.PowerupType is not (PowerupType.Bomb or PowerupType.CorrectAnswer)) return false;
        if (!TryMatchOf(accountId, message.GameId, out var match, out var side)) return false;
        if (MatchRules.CanPlay(match.Data, side) != MoveError.None) return false;
        // The index is read without a null check, which relies on CanPlay having accepted the
        // state just above. Uses are counted separately for each round, side and kind of powerup.
        var slot = MatchRecord.PowerupSlot(match.Data.GameState.PlayingRoundIndex()!.Value, side, message.PowerupType);
        if (match.PowerupUses[slot] >= _settings.PowerupUsesPerRound) return false;

        // The option holds the price of the first use in a round. With an option of 50, the first
        // use costs 50 * (0 + 1) = 50 and a second, where the settings allow one, 50 * (1 + 1) =
        // 100.
        var basePrice = Math.Max(0, _context.Settings.OptionInt(message.PowerupType == PowerupType.Bomb ? "bomb_powerup_coins" : "correct_answer_powerup_coins"));
        // The round screen shows twice the option's price once a kind has been used in the round: charge what it shows.
        var price = basePrice * (match.PowerupUses[slot] + 1);
        // Counting on a clone keeps the live counters unchanged if the charge is refused or the
        // save throws.
        var uses = (byte[])match.PowerupUses.Clone();
        uses[slot]++;
        var charged = _store.Database.Write(_ =>
        {
            var result = _context.Accounts.TryCharge(accountId, price);
            if (result == ChargeResult.Done)
                _store.SaveMatch(match.Id, match.PlayerTwo, match.Data, uses, match.IsCompleted, match.EndTime);
            return result;
        });
        if (charged != ChargeResult.Done) return false;
        match.PowerupUses = uses;
        return true;
    }

    /// <summary>
    /// Stores a move's new document (with the prizes when it finished the match) in one transaction, and only
    /// then applies it to the match in memory.
    /// </summary>
    private void Commit(MatchRecord match, JsonGameData data, int? playerTwo = null)
    {
        // The optional playerTwo seats a new second player together with the move; without it the
        // present one stays.
        var now = Clock.UtcNow;
        var two = playerTwo ?? match.PlayerTwo;
        // True only for the commit that takes a match from running to finished, so the prizes are
        // paid once.
        var finishes = data.GameState == NoviraGameState.Finished && !match.IsCompleted;
        var endTime = finishes ? now.ToUnixTimeSeconds() : match.EndTime;
        _store.Database.Write(_ =>
        {
            _store.SaveMatch(match.Id, two, data, match.PowerupUses, match.IsCompleted || finishes, endTime);
            if (finishes) PayPrizes(match.PlayerOne, two, data, now);
        });

        // Reached only if the transaction did not throw; until here nothing in memory has changed.
        match.Data = data;
        if (two != match.PlayerTwo)
        {
            match.PlayerTwo = two;
            IndexParticipant(match, two);
        }

        if (!finishes) return;
        match.IsCompleted = true;
        match.EndTime = endTime;
        // Tick may be walking the running matches when this happens, which works because it loops
        // over a copy of the set.
        _running.Remove(match);
        // A bot move still planned for this match would otherwise stay in the table after the end.
        _botDue.Remove(match.Id);
    }

    /// <summary>
    /// Runs inside Commit's transaction, so prizes and the finished match are stored together. A
    /// document without prizes pays zero coins and cups, yet the result and league points still
    /// count.
    /// </summary>
    private void PayPrizes(int playerOne, int playerTwo, JsonGameData data, DateTimeOffset now)
    {
        var prizes = data.Prizes ?? new Prizes();
        var end = MatchRules.Outcome(data);
        Pay(playerOne, prizes.PlayerOneCoins, prizes.PlayerOneCups,
            end switch { MatchEnd.PlayerOneWon => MatchOutcome.Won, MatchEnd.PlayerTwoWon => MatchOutcome.Lost, _ => MatchOutcome.Drawn }, now);
        // A match can be forfeited before anyone has joined; then there is no second account to
        // pay.
        if (playerTwo != 0)
            Pay(playerTwo, prizes.PlayerTwoCoins, prizes.PlayerTwoCups,
                end switch { MatchEnd.PlayerTwoWon => MatchOutcome.Won, MatchEnd.PlayerOneWon => MatchOutcome.Lost, _ => MatchOutcome.Drawn }, now);
    }

    /// <summary>
    /// Coins below zero add nothing to the balance, while the last prize keeps the figure as given.
    /// Cups are passed on unchanged.
    /// </summary>
    private void Pay(int playerId, int coins, int cups, MatchOutcome outcome, DateTimeOffset now)
    {
        _context.Accounts.AddCoins(playerId, Math.Max(0, coins));
        _context.Accounts.AddCups(playerId, cups);
        _context.Accounts.AddMatchResult(playerId, outcome);
        _context.Accounts.SetLastMatchPrize(playerId, coins);
        var points = outcome switch
        {
            MatchOutcome.Won => _settings.LeagueWinPoints,
            MatchOutcome.Drawn => _settings.LeagueDrawPoints,
            _ => _settings.LeagueLossPoints,
        };
        if (points != 0) _context.League.AddScore(playerId, points, now);
    }

    /// <summary>
    /// ReadAt is a Stopwatch timestamp, not a time of day, so changes to the system clock do not
    /// affect a copy's age.
    /// </summary>
    private readonly Dictionary<int, (PlayerProfile Profile, long ReadAt)> _profiles = new();

    /// <summary>
    /// A participant's nickname and chat switch as matches show them. Both change only through the web API,
    /// so a copy a few seconds old is good enough and saves reading the account for every match listed.
    /// </summary>
    private PlayerProfile? Profile(int accountId)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_profiles.TryGetValue(accountId, out var cached) && System.Diagnostics.Stopwatch.GetElapsedTime(cached.ReadAt, now) < ProfileLifetime)
            return cached.Profile;
        // A missing account is not cached, so it is read again at the next request.
        if (_context.Accounts.Get(accountId) is not { } account) return null;
        var profile = new PlayerProfile(account.Nickname, account.ChatEnabled);
        _profiles[accountId] = (profile, now);
        return profile;
    }

    private static readonly TimeSpan ProfileLifetime = TimeSpan.FromSeconds(5);

    private sealed record PlayerProfile(string Nickname, bool ChatEnabled);

    /// <summary>The match as <paramref name="viewerId"/> receives it, with the document packed for the wire.</summary>
    private GameInformation Information(MatchRecord match, int viewerId)
    {
        // An empty seat or a missing account gives an empty nickname and chat switched off. The
        // document is packed for the viewer's side, so one player's answer must not be reused for
        // the other.
        var one = Profile(match.PlayerOne);
        var two = match.PlayerTwo != 0 ? Profile(match.PlayerTwo) : null;
        return new GameInformation
        {
            GameId = match.Id,
            ParticipantOne = match.PlayerOne,
            ParticipantTwo = match.PlayerTwo,
            ParticipantOneNickname = one?.Nickname ?? "",
            ParticipantTwoNickname = two?.Nickname ?? "",
            Data = match.PackedFor(match.SideOf(viewerId)),
            ParticipantOneChatEnabled = one?.ChatEnabled ?? false,
            ParticipantTwoChatEnabled = two?.ChatEnabled ?? false,
            IsCompleted = match.IsCompleted,
            StartTime = match.StartTime,
            EndTime = match.EndTime,
        };
    }
}
