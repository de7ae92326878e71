using System.Collections;
using Network;
using Novira.Engine;
using Novira.Engine.UI;

namespace Misc;

/// <summary>
/// A screen's wait for one web answer: while it runs the loading overlay is on and the screen's submit button
/// is off, and a second send is refused. Both come back when the answer arrives, and also when the screen is
/// left first (its sequences stop with it, so the answer would never reach it). Sits on the screen's root node.
/// </summary>
public sealed class PendingRequest : Component
{
    private GameManager _game = null!;

    /// <summary>The button that sends; off while the request is under way.</summary>
    public Button? Submit { get; init; }

    public bool IsWaiting { get; private set; }

    protected override void Awake() =>
        _game = Singleton<GameManager>.In(Scene)
            ?? throw new InvalidOperationException("A pending request needs the GameManager, which this scene does not have.");

    /// <summary>
    /// Sends the request made by <paramref name="request"/> unless one is already under way (then false).
    /// <paramref name="onAnswer"/> runs after the overlay and the button were given back.
    /// </summary>
    public bool Send(Func<WebRequestManager.WorkCompletedCallBack, IEnumerator> request, WebRequestManager.WorkCompletedCallBack onAnswer)
    {
        if (IsWaiting)
            return false;
        IsWaiting = true;
        if (Submit is not null)
            Submit.Interactable = false;
        _game.SetLoadingState(true);
        StartSequence(request(result =>
        {
            Release();
            onAnswer(result);
        }));
        return true;
    }

    protected override void OnDisable()
    {
        if (IsWaiting)
            Release();
    }

    private void Release()
    {
        IsWaiting = false;
        if (Submit is not null)
            Submit.Interactable = true;
        _game.SetLoadingState(false);
    }
}
