using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Misc;

// What the shell and the message handlers may ask of a screen. A screen implements the ones it answers to; the
// shell finds them on the controller of the screen's row, so neither names the screen's class.

/// <summary>Prepared before its screen object is switched on.</summary>
public interface IPreparedScreen
{
    void Pre();
}

/// <summary>Told once its screen object is switched on.</summary>
public interface IActivatedScreen
{
    void Activated();
}

/// <summary>Told once shown, with the board to open on (the league button opens the weekly one).</summary>
public interface IBoardScreen
{
    void Activated(bool allLeaderboard);
}

/// <summary>Decides itself what the back key does while it is current.</summary>
public interface IBackKeyScreen
{
    void OnBackButton();
}

/// <summary>Shows whether opponents are online; told while it is current.</summary>
public interface IPresenceScreen
{
    void RefreshOnlineStatuses(int[] onlinePlayers);
}

/// <summary>Shows one match, filled before it is opened.</summary>
public interface IMatchScreen
{
    void FillWithGameInformation(GameInformation gameInformation, JsonGameData gameData);
}

/// <summary>Offers the categories of the round the player must choose.</summary>
public interface ICategoryChoiceScreen
{
    void FillWithGameData(int gameId, JsonGameData gameData);
}

/// <summary>Waits for the server to accept the start of a round.</summary>
public interface IRoundStartScreen
{
    void CanStartRound();
}

/// <summary>Plays a round: hears the played round's answer and the powerup answers.</summary>
public interface IRoundScreen
{
    void OnAnswerReceived(PlayTurnAnswerMessage args);

    void OnUsePowerupAnswerReceived(UsePowerupAnswerMessage args);
}

/// <summary>Shows a conversation whose block flags can change while it is current.</summary>
public interface IBlockStateScreen
{
    void BlockStateChanged(int opponentId, BlockState blockState);
}

/// <summary>Shows the daily-reward streak it was filled with (the lobby fills it before opening it).</summary>
public interface IDailyRewardsStreakScreen
{
    void FillWithData(JsonDailyRewards data);
}

/// <summary>An end-of-match panel whose coin prize a rewarded video doubles, once the web API confirmed the reward.</summary>
public interface ICoinDoublingScreen
{
    void DoubleTheCoins();
}

/// <summary>Collects a daily reward and hears whether the server paid it.</summary>
public interface IDailyRewardScreen
{
    void OnAnswerReceived(bool succeeded);
}

/// <summary>Shows the start-up progress that the first player data completes.</summary>
public interface IStartupProgressScreen
{
    void MoveToPercentage(int percentage);
}

/// <summary>A controller whose view root is not its own node (it sits above it, or it has one per state).</summary>
public interface IScreenViews
{
    Novira.Engine.Node ViewOf(GameState state);
}

/// <summary>Shows unread chat badges; told when an opponent's conversation changed.</summary>
public interface IChatBadgeScreen
{
    void RefreshChats(int opponentId);
}

/// <summary>Shows one conversation; the chat store hands it the lines of the opponent shown.</summary>
public interface IConversationScreen
{
    void FillWithData(GetChatsAnswerMessage args);

    int GetOpponentId();

    void OnNewMessageReceived(NetworkChat chat);
}
