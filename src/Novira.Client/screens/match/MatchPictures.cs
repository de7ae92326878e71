using System.Collections;
using System.Globalization;
using Network;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The pictures of the match screens: players as discs and clips as squares, decoded off the frame loop. A
/// picture request can answer twice (the cached copy, then the fresh one); each copy that decodes is handed on.
/// The requests run on the host, not on the screen: a screen is filled before it is shown.
/// </summary>
internal static class MatchPictures
{
    /// <summary>Asks for a player's picture for <paramref name="owner"/>; nothing for player 0 or without a web API.</summary>
    public static void LoadPlayer(Component owner, int userId, Action<Sprite> apply)
    {
        if (userId == 0 || WebRequestManager.BaseAddressOf(owner.Host) is null)
            return;
        var name = "user_" + userId.ToString(CultureInfo.InvariantCulture);
        owner.Host.StartSequence(WebRequestManager.SendGetProfilePictureRequest(userId, bytes =>
        {
            if (bytes is not null)
                owner.Host.StartSequence(Decode(owner, bytes, name, disc: true, apply));
        }));
    }

    /// <summary>Decodes picture bytes (a disc for a player, the whole picture for a clip) and hands the sprite on.</summary>
    public static IEnumerator Decode(Component owner, byte[] bytes, string name, bool disc, Action<Sprite> apply)
    {
        var decoding = Task.Run(() => ImageCodec.TryDecode(bytes, out var image)
            ? disc ? AccountViews.Disc(image!, name) : new Sprite(image!, name)
            : null);
        yield return Wait.ForTask(decoding);
        if (!decoding.IsCompletedSuccessfully || decoding.Result is not { } picture)
        {
            owner.Host.Log.Warning($"The picture {name} is not a picture; skipped.");
            yield break;
        }
        apply(picture);
    }

    /// <summary>The player's own picture, as the session hands it out, cut into a disc.</summary>
    public static IEnumerator OwnDisc(Sprite picture, Action<Sprite> apply)
    {
        var cutting = Task.Run(() => AccountViews.Disc(picture.Image, "profile"));
        yield return Wait.ForTask(cutting);
        if (cutting.IsCompletedSuccessfully)
            apply(cutting.Result);
    }

    /// <summary>A presence dot: a small disc of one colour.</summary>
    public static Sprite Dot(Color color) => AccountViews.Disc(Sprite.Solid(48, 48, color).Image, "dot");

    /// <summary>Shows a picture in an image and frees the one it replaces.</summary>
    public static void Show(Image image, Sprite picture)
    {
        var previous = image.Sprite;
        image.Sprite = picture;
        image.Node.SetActive(true);
        if (previous is not null && !ReferenceEquals(previous, picture))
            previous.Dispose();
    }
}
