using System.Collections;
using Misc;
using Network;
using Network.WebRequestModels;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// Congratulates a player who won one of the first three places of the last weekly league and claims the
/// prize. The lobby opens it at its first showing when the player's data carries a prize place.
/// </summary>
public sealed partial class WonLeagueMenu : Singleton<WonLeagueMenu>, IActivatedScreen
{
    private static readonly string[] PlaceTexts =
    [
        "تبریک شما در لیگ هفتگی اول شدید\r\nجایزه شما ",
        "تبریک شما در لیگ هفتگی دوم شدید\r\nجایزه شما ",
        "تبریک شما در لیگ هفتگی سوم شدید\r\nجایزه شما ",
    ];

    private Shell _shell;
    private PacketManager _packets = null!;
    private PendingRequest _request = null!;
    private int _leaguePrizePlace;

    protected override void Awake()
    {
        _shell = RequireShell();
        _packets = Require<PacketManager>();
        BuildView();
        _request = Node.AddComponent(new PendingRequest { Submit = submitButton });
        _shell.Game.OnRefreshSelfInformation += OnRefreshSelfInformation;
    }

    private void OnRefreshSelfInformation(SelfInformation selfInformation) => _leaguePrizePlace = selfInformation.LeaguePrizePlace;

    /// <summary>Called once the panel is shown: the congratulation of the place won, or straight on to the lobby.</summary>
    public void Activated()
    {
        submitButton.Interactable = true;
        if (_leaguePrizePlace is not (>= 1 and <= 3))
        {
            StartSequence(ToLobbyNextFrame());
            return;
        }
        info.Text = PlaceTexts[_leaguePrizePlace - 1] + LeaguePrizes.Words(_leaguePrizePlace) + LeaguePrizes.CoinsWord;
    }

    // Activated runs inside the change to this screen, which records its state after its first step: a change
    // made in there would be overwritten, so it waits for the next frame.
    private IEnumerator ToLobbyNextFrame()
    {
        yield return null;
        _shell.Game.SetGameState(GameState.MainMenu);
    }

    /// <summary>Claims the prize; a paid prize brings the new balance with fresh player data. The lobby follows either way.</summary>
    public void OnSubmitButton()
    {
        if (!_shell.Game.IsAuthenticated(out var account))
        {
            submitButton.Interactable = false;
            _shell.Game.SetGameState(GameState.MainMenu);
            return;
        }
        _request.Send(done => WebRequestManager.SendLeagueRewardsRequest(account.UserId, account.Token, done), OnLeagueRewards);
    }

    private void OnLeagueRewards(bool result)
    {
        submitButton.Interactable = false;
        if (result && LeagueRewardsModel.Get() is { result_code: 0 })
            _packets.SendGetSelfInformationMessage();
        else
            _shell.Popups.DisplayPopup(result ? Texts.OperationFailed : Texts.NetworkError);
        _shell.Game.SetGameState(GameState.MainMenu);
    }

    protected override void OnDestroy()
    {
        _shell.Game.OnRefreshSelfInformation -= OnRefreshSelfInformation;
        base.OnDestroy();
    }
}
