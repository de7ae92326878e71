using System.Collections;
using System.Globalization;
using Network;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The opponents' pictures of the lobby, decoded once per run. The web layer downloads a picture once per run
/// anyway; keeping the decoded disc spares reading and decoding the cached file again on every list refresh,
/// and the decoding itself runs off the frame loop, so a list of fifty matches does not stall a frame.
/// </summary>
internal sealed class OpponentPictures
{
    private readonly Dictionary<int, Sprite> _pictures = [];

    /// <summary>
    /// Hands the picture of <paramref name="userId"/> to <paramref name="apply"/>: at once when it is known,
    /// else from a request run by <paramref name="owner"/> (its sequences stop when it is hidden). No bytes, or
    /// bytes that are no picture, call nothing.
    /// </summary>
    public void Load(Component owner, int userId, Action<Sprite> apply)
    {
        if (_pictures.TryGetValue(userId, out var known))
        {
            apply(known);
            return;
        }
        if (WebRequestManager.BaseAddress is null)
            return;
        owner.StartSequence(WebRequestManager.SendGetProfilePictureRequest(userId, bytes =>
        {
            if (bytes is not null)
                owner.StartSequence(Decode(owner.Host.Log, userId, bytes, apply));
        }));
    }

    private IEnumerator Decode(Log log, int userId, byte[] bytes, Action<Sprite> apply)
    {
        var name = "user_" + userId.ToString(CultureInfo.InvariantCulture);
        var decoding = Task.Run(() => ImageCodec.TryDecode(bytes, out var image) ? AccountViews.Disc(image!, name) : null);
        yield return Wait.ForTask(decoding);
        if (!decoding.IsCompletedSuccessfully || decoding.Result is not { } picture)
        {
            log.Warning($"The picture of player {name} is not a picture; skipped.");
            yield break;
        }
        _pictures[userId] = picture;
        apply(picture);
    }
}
