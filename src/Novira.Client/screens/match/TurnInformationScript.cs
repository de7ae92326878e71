using System.Collections;
using System.Globalization;
using Misc;
using Network;
using Novira.Engine;
using Novira.Engine.UI;

namespace Menus;

/// <summary>What one side answered to a clip, as far as the document tells: the result, and the text picked when known.</summary>
public readonly record struct Pick(RoundMark Mark, string? Text);

/// <summary>
/// One clip of the round review: whether the player got it right, the clip's picture fading in once it has
/// arrived, its singer and title, the right answer with both sides' picks, and its download link.
/// </summary>
public sealed partial class TurnInformationScript : Component
{
    private const float FadeInPerSecond = 2.5f;

    private string _downloadUrl = "";
    private int _musicId;
    private Sequence? _fading;

    public void FillWithTurnInformation(MusicTurn musicTurn, int index, bool isWon)
    {
        var info = musicTurn.TurnsInformation![index];
        _downloadUrl = info.DownloadUrl;
        _statusImage.Mark = isWon ? RoundMark.Won : RoundMark.Lost;
        _singerName.Text = info.SingerName;
        _musicName.Text = info.MusicName;

        StopSequence(_fading);
        _singerImage.Color = Color.White.WithAlpha(0f);
        var musicId = _musicId = musicTurn.MusicIds[index];
        if (WebRequestManager.BaseAddressOf(Host) is not null)
            Host.StartSequence(WebRequestManager.SendGetMusicPictureRequest(musicId, 0, (result, slot) =>
            {
                // A late copy for a clip this entry no longer shows is dropped.
                if (musicId == _musicId)
                    Callback(result, slot);
            }));
    }

    /// <summary>The right answer and each side's pick, beside the clip.</summary>
    public void ShowAnswers(string rightAnswer, Pick own, Pick opponent)
    {
        _rightAnswer.Text = RightAnswerPrefix + rightAnswer;
        ShowPick(_ownMark, _ownPick, OwnPrefix, own);
        ShowPick(_opponentMark, _opponentPick, OpponentPrefix, opponent);
    }

    private static void ShowPick(ResultMark mark, Label label, string prefix, Pick pick)
    {
        mark.Mark = pick.Mark;
        label.Text = prefix + (pick.Text ?? (pick.Mark switch
        {
            RoundMark.NotPlayed => NotPlayedText,
            RoundMark.Won => "",
            _ => WrongText,
        }));
    }

    /// <summary>A picture of the clip: bytes that are missing or no picture leave the place empty.</summary>
    public void Callback(byte[]? result, int index)
    {
        if (result is null)
            return;
        var musicId = _musicId;
        Host.StartSequence(MatchPictures.Decode(this, result, "music_" + musicId.ToString(CultureInfo.InvariantCulture), disc: false, picture =>
        {
            if (musicId != _musicId)
            {
                picture.Dispose();
                return;
            }
            MatchPictures.Show(_singerImage, picture);
            StopSequence(_fading);
            _fading = Host.StartSequence(FadeIn());
        }));
    }

    private IEnumerator FadeIn()
    {
        while (_singerImage.Alpha < 1f)
        {
            _singerImage.Alpha = MathF.Min(1f, _singerImage.Alpha + Time.DeltaTime * FadeInPerSecond);
            yield return null;
        }
    }

    /// <summary>Opens the clip's page in the browser; only web links are opened.</summary>
    public void OnDownloadButton()
    {
        Singleton<AudioManager>.In(Scene)?.PlaySound(Sound.Button);
        var opened = Uri.TryCreate(_downloadUrl, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && Host.Urls.Open(uri.AbsoluteUri);
        if (!opened)
            Singleton<PopupManager>.In(Scene)?.DisplayPopup(LinkRefusedText);
    }
}
