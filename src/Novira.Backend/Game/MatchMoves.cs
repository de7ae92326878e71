using Misc;
using Novira.Backend.Storage;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Backend.Game;

/// <summary>
/// The matches: keeps the index in memory, matchmaking, the moves of a match, powerups, the end of a match
/// and the forfeit of a match left idle.
/// </summary>
internal sealed class MatchMoves(GameWorld world, SessionsAndPresence presence, RewardsAndLeague rewards) : IGameFeature
{
    private GameServer _server = null!;

    private MatchIndex Matches => world.Matches;

    /// <summary>A match has just finished, in memory and in storage.</summary>
    public event Action<MatchRecord>? Finished;

    public void Register(GameServer server)
    {
        _server = server;
        Matches.Reload();
        server.OnReload(Matches.Reload);
        server.OnItemStored(Matches.ItemStored);
        server.OnItemUndone(Matches.ItemUndone);
        Matches.FinishedWhenRead += OnFinished;
        server.OnBatchStoring(() =>
        {
            if (Matches.TakeChangedInBatch() is { Count: > 0 } changed) server.Cluster.MatchesChanged(changed);
        });
        server.Cluster.MatchChangedElsewhere += Matches.ChangedElsewhere;
        server.OnTick(_ => Matches.TakeHeard());
        server.OnSharedTick(ForfeitIdleMatches);
        server.On<FindGameMessage>((sender, _) => OnFindGame(sender));
        server.On<PickTurnTypeMessage>(OnPickTurnType);
        server.On<StartTurnMessage>(OnStartTurn);
        server.On<PlayTurnMessage>(OnPlayTurn);
        server.On<GetGameMessage>(OnGetGame);
        server.On<UsePowerupMessage>(OnUsePowerup);
    }

    /// <summary>
    /// Stores a move's new document (with the prizes when it finished the match) in one transaction, and only
    /// then applies it to the match in memory.
    /// </summary>
    public void Commit(MatchRecord match, JsonGameData data)
    {
        var now = _server.Clock.UtcNow;
        var two = match.PlayerTwo;
        var finishes = data.GameState == NoviraGameState.Finished && !match.IsCompleted;
        var endTime = finishes ? now.ToUnixTimeSeconds() : match.EndTime;
        world.Store.Database.Write(_ =>
        {
            Matches.Save(match, two, data, match.PowerupUses, match.IsCompleted || finishes, endTime);
            if (finishes) rewards.PayPrizes(match.PlayerOne, two, data, now);
        });

        match.Data = data;
        if (!finishes) return;
        match.IsCompleted = true;
        match.EndTime = endTime;
        Matches.Finished(match);
        OnFinished(match);
    }

    private void OnFinished(MatchRecord match) => Finished?.Invoke(match);

    private void OnFindGame(Sender sender)
    {
        var (answer, joined) = FindGame(sender.AccountId);
        _server.Send(sender, answer);
        // Joining gives both players a new opponent whose presence they now hear about.
        if (joined is null) return;
        presence.TellPresence(joined.PlayerOne);
        presence.TellPresence(sender.AccountId);
    }

    private (FindGameAnswerMessage Answer, MatchRecord? Joined) FindGame(int accountId)
    {
        static (FindGameAnswerMessage, MatchRecord?) Refuse(short result) => (new FindGameAnswerMessage { Succeeded = false, Result = result }, null);

        var now = _server.Clock.UtcNow;
        var account = world.Accounts.Get(accountId);
        if (world.Rules is not { } rules || account is null || account.IsSuspended(now.ToUnixTimeSeconds()))
            return Refuse(FindGameAnswerMessage.Refused);
        var price = Math.Max(0, world.Context.Settings.OptionInt("start_game_coins_needed"));
        if (account.Coins < price)
            return Refuse(FindGameAnswerMessage.NotEnoughCoins);
        var running = Matches.RunningOf(accountId).Count;
        if (running >= world.Settings.MaxRunningMatches && !account.HasUnlimitedGames(now.ToUnixTimeSeconds()))
            return Refuse(FindGameAnswerMessage.NeedsUnlimitedGames);

        // Another process may have opened a match, or let its opener play, a moment ago: its announcement may
        // still be on its way, so the waiting ones are read from the database before a new one is opened.
        var joinable = _server.Cluster.IsShared ? Matches.JoinableStored(accountId) : Matches.JoinableBy(accountId);
        var waiting = joinable.Count > 0 && _server.Cluster.FirstUnclaimed(joinable) is { } waitingId ? Matches.Get(waitingId) : null;
        if (waiting is not null)
        {
            var charged = world.Store.Database.Write(_ =>
            {
                var result = world.Accounts.TryCharge(accountId, price);
                if (result == ChargeResult.Done)
                    Matches.Save(waiting, accountId, waiting.Data, waiting.PowerupUses, false, 0);
                return result;
            });
            if (charged != ChargeResult.Done) return Refuse(FindGameAnswerMessage.NotEnoughCoins);
            waiting.PlayerTwo = accountId;
            Matches.AddParticipant(waiting, accountId);
            return (new FindGameAnswerMessage { Succeeded = true, GameInformation = world.Information(waiting, accountId) }, waiting);
        }

        var data = rules.NewMatch(now);
        var start = now.ToUnixTimeSeconds();
        var (charge, id) = world.Store.Database.Write(_ =>
        {
            var result = world.Accounts.TryCharge(accountId, price);
            return result == ChargeResult.Done ? (result, world.Store.InsertMatch(accountId, data, start)) : (result, 0);
        });
        if (charge != ChargeResult.Done) return Refuse(FindGameAnswerMessage.NotEnoughCoins);
        var match = new MatchRecord { Id = id, PlayerOne = accountId, Data = data, StartTime = start };
        Matches.Inserted(match);
        return (new FindGameAnswerMessage { Succeeded = true, GameInformation = world.Information(match, accountId) }, null);
    }

    private void OnPickTurnType(Sender sender, PickTurnTypeMessage message)
    {
        var accepted = Move(sender.AccountId, message.GameId, (rules, data, side) => rules.Pick(data, side, message.Id, _server.Clock.UtcNow));
        _server.Send(sender, accepted
            ? new PickTurnTypeAnswerMessage { Succeeded = true, GameInformation = world.Information(Matches.Get(message.GameId), sender.AccountId) }
            : new PickTurnTypeAnswerMessage { Succeeded = false });
    }

    private void OnStartTurn(Sender sender, StartTurnMessage message) =>
        _server.Send(sender, new StartTurnAnswerMessage
        {
            Succeeded = Matches.TryMatchOf(sender.AccountId, message.GameId, out var match, out var side) && Allowed(match, MatchRules.CanPlay(match.Data, side)),
        });

    /// <summary>
    /// A move refused on the match as memory holds it is judged again when another process has changed the
    /// match since (its announcement may still be on its way): the item is undone and runs on the stored match.
    /// </summary>
    private bool Allowed(MatchRecord match, MoveError error)
    {
        if (error == MoveError.None) return true;
        if (_server.Cluster.IsShared && !Matches.IsCurrent(match)) throw new ChangedElsewhereException($"Match {match.Id}");
        return false;
    }

    private void OnPlayTurn(Sender sender, PlayTurnMessage message)
    {
        var accepted = Move(sender.AccountId, message.GameId, (rules, data, side) => rules.Play(data, side, message.Indexes, _server.Clock.UtcNow));
        _server.Send(sender, accepted
            ? new PlayTurnAnswerMessage { Succeeded = true, GameInformation = world.Information(Matches.Get(message.GameId), sender.AccountId) }
            : new PlayTurnAnswerMessage { Succeeded = false });
    }

    /// <summary>Makes a player's move on a copy of the match's document and commits it when the rules accept it.</summary>
    private bool Move(int accountId, int gameId, Func<MatchRules, JsonGameData, JsonPlayer, MoveError> move)
    {
        if (world.Rules is not { } rules || !Matches.TryMatchOf(accountId, gameId, out var match, out var side)) return false;
        var data = match.CopyOfData();
        if (!Allowed(match, move(rules, data, side))) return false;
        Commit(match, data);
        return true;
    }

    private void OnGetGame(Sender sender, GetGameMessage message) =>
        _server.Send(sender, Matches.TryMatchOf(sender.AccountId, message.GameId, out var match, out _)
            ? new GetGameAnswerMessage { Succeeded = true, RequestId = message.RequestId, GameInformation = world.Information(match, sender.AccountId) }
            : new GetGameAnswerMessage { Succeeded = false, RequestId = message.RequestId });

    private void OnUsePowerup(Sender sender, UsePowerupMessage message) =>
        _server.Send(sender, new UsePowerupAnswerMessage { Succeeded = UsePowerup(sender.AccountId, message), PowerupType = message.PowerupType });

    private bool UsePowerup(int accountId, UsePowerupMessage message)
    {
        if (message.PowerupType is not (PowerupType.Bomb or PowerupType.CorrectAnswer)) return false;
        if (!Matches.TryMatchOf(accountId, message.GameId, out var match, out var side)) return false;
        if (!Allowed(match, MatchRules.CanPlay(match.Data, side))) return false;
        var slot = MatchRecord.PowerupSlot(match.Data.GameState.PlayingRoundIndex()!.Value, side, message.PowerupType);
        if (match.PowerupUses[slot] >= world.Settings.PowerupUsesPerRound) return false;

        var basePrice = Math.Max(0, world.Context.Settings.OptionInt(message.PowerupType == PowerupType.Bomb ? "bomb_powerup_coins" : "correct_answer_powerup_coins"));
        // The round screen shows twice the option's price once a kind has been used in the round: charge what it shows.
        var price = basePrice * (match.PowerupUses[slot] + 1);
        var uses = (byte[])match.PowerupUses.Clone();
        uses[slot]++;
        var charged = world.Store.Database.Write(_ =>
        {
            var result = world.Accounts.TryCharge(accountId, price);
            if (result == ChargeResult.Done)
                Matches.Save(match, match.PlayerTwo, match.Data, uses, match.IsCompleted, match.EndTime);
            return result;
        });
        if (charged != ChargeResult.Done) return false;
        match.PowerupUses = uses;
        return true;
    }

    /// <summary>A match whose side to act (a person: bots always move) has let it lie too long is lost by that side.</summary>
    private void ForfeitIdleMatches(DateTimeOffset now)
    {
        if (world.Rules is not { } rules) return;
        foreach (var match in Matches.Running.ToList())
        {
            if (match.IsCompleted || now - match.Data.LastTurnTime < world.Settings.IdleForfeitAfter) continue;
            // Idle as memory holds it: another process may have seen a move since.
            if (!Matches.ReadBack(match) || now - match.Data.LastTurnTime < world.Settings.IdleForfeitAfter) continue;
            if (world.BotIds.Contains(match.PlayerOf(match.Data.GameState.SideToAct()))) continue;
            var data = match.CopyOfData();
            rules.Forfeit(data, now);
            Commit(match, data);
        }
    }
}
