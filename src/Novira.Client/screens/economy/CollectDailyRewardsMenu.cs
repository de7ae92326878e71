using System.Collections;
using System.Globalization;
using Misc;
using Network;
using Novira.Engine;

namespace Menus;

/// <summary>
/// The popup over the daily rewards that shows one reward's day and coins and collects it from the game server.
/// It shares the screen's document: a collected reward is marked in it, so the screen shows it collected at once.
/// </summary>
public sealed partial class CollectDailyRewardsMenu : Singleton<CollectDailyRewardsMenu>, IDailyRewardScreen
{
    /// <summary>
    /// How long the answer is waited for: a collection sent while the connection is down is dropped and would
    /// never be answered, which would leave the overlay up for good.
    /// </summary>
    public const float AnswerTimeoutSeconds = 10f;

    private JsonDailyRewards _jsonDailyRewards = new();
    private DailyRewardType _rewardType = DailyRewardType.FirstDayReward;
    private bool _waiting;
    private Sequence? _timeout;
    private Shell _shell;
    private PacketManager _packets = null!;

    internal DailyRewardType RewardType => _rewardType;

    protected override void Awake()
    {
        _shell = RequireShell();
        _packets = Require<PacketManager>();
        BuildView();
    }

    /// <summary>Fills the popup for the reward of streak day <paramref name="day"/>.</summary>
    public void FillWithData(int day, JsonDailyRewards jsonDailyRewards)
    {
        _jsonDailyRewards = jsonDailyRewards;
        submitButton.Interactable = true;
        if (DailyReward.OfDay(day) is not { } reward)
            return;
        daysText.Text = reward.PopupDayText;
        if (reward.Coins() is { } coins)
        {
            coinsText.Text = coins.ToString(CultureInfo.InvariantCulture);
            _rewardType = reward.Type;
        }
    }

    public void OnSubmitButton()
    {
        submitButton.Interactable = false;
        _shell.Game.SetLoadingState(true);
        _waiting = true;
        _packets.SendCollectDailyRewardMessage(_rewardType);
        StopSequence(_timeout);
        // On the controller's own scene-wide manager, so leaving the popup does not end the wait.
        _timeout = _shell.Game.StartSequence(AnswerTimeout());
        _shell.Audio.PlaySound(Sound.Button);
    }

    /// <summary>A tap beside the card: back to the daily rewards, nothing sent.</summary>
    public void OnBlurClick() => _shell.Game.SetGameState(GameState.DailyRewardsMenu);

    /// <summary>The game server's answer to the collection.</summary>
    public void OnAnswerReceived(bool result)
    {
        Log.Debug($"CollectDailyRewardsMenu.OnAnswerReceived({result}), {(_waiting ? "awaited" : "not awaited")}");
        if (result)
            _jsonDailyRewards.SetCollected(_rewardType, true);
        if (!_waiting)
            return;
        Settle();
        if (!result)
            _shell.Popups.DisplayPopup(Texts.OperationFailed);
    }

    private IEnumerator AnswerTimeout()
    {
        yield return Wait.Seconds(AnswerTimeoutSeconds);
        if (!_waiting)
            yield break;
        Settle();
        _shell.Popups.DisplayPopup(Texts.NetworkError);
    }

    private void Settle()
    {
        _waiting = false;
        _shell.Game.StopSequence(_timeout);
        _shell.Game.Screen<DailyRewardsMenu>(GameState.DailyRewardsMenu)?.FillWithData(_jsonDailyRewards);
        _shell.Game.SetLoadingState(false);
        _shell.Game.SetGameState(GameState.DailyRewardsMenu);
    }
}
