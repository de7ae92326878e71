using System.Collections;
using System.Globalization;
using Misc;
using Network;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// One row of a leaderboard: the place (a medal for the first three), the player's avatar faded in when it
/// arrives, the nickname, the score and, for the first three of the weekly league, the prize of the place.
/// </summary>
public sealed partial class ScoreDisplay : Component
{
    public const int NicknameLength = 8;
    public const string NicknameCut = " ...";
    public static readonly Color PlaceColor = new(68 / 255f, 65 / 255f, 65 / 255f);
    private static readonly string[] PrizePlaces = ["نفر اول ", "نفر دوم ", "نفر سوم "];

    private Image _rankImage = null!;
    private Image _profileImage = null!;
    private Label _rankText = null!;
    private Label _nicknameText = null!;
    private Label _scoreText = null!;
    private Label _prizeText = null!;
    private Sprite _goldRankIcon = null!;
    private Sprite _silverRankIcon = null!;
    private Sprite _bronzeRankIcon = null!;
    private Sprite? _picture;
    private Sequence? _fade;

    /// <summary>Fills the row for place <paramref name="index"/> (from 1) of the board.</summary>
    public void FillData(int index, Score score, bool weekly)
    {
        if (index is >= 1 and <= 3)
        {
            _rankImage.Sprite = index == 1 ? _goldRankIcon : index == 2 ? _silverRankIcon : _bronzeRankIcon;
            _rankImage.Node.SetActive(true);
            if (weekly)
            {
                _prizeText.Text = PrizePlaces[index - 1] + LeaguePrizes.Words(index) + LeaguePrizes.CoinsWord;
                _prizeText.Node.SetActive(true);
                _nicknameText.Node.Position = _nicknameText.Node.Position with { Y = NicknameRaisedY };
            }
        }
        else
        {
            _rankImage.Node.SetActive(false);
            _rankText.Color = PlaceColor;
        }
        _rankText.Text = index.ToString(CultureInfo.InvariantCulture);
        _nicknameText.Text = Shorten(score.nickname);
        _scoreText.Text = score.score.ToString(CultureInfo.InvariantCulture);
        StartSequence(WebRequestManager.SendGetProfilePictureRequest(score.user_id, OnPicture));
    }

    /// <summary>
    /// A nickname longer than eight characters: its first eight and " ...". Characters are the ones a player
    /// sees, so an emoji or a letter with its mark is never cut in half.
    /// </summary>
    public static string Shorten(string nickname) =>
        Graphemes.Count(nickname) > NicknameLength ? Graphemes.Take(nickname, NicknameLength) + NicknameCut : nickname;

    // Called twice for a cached picture (the copy on disk, then the fresh one); bytes that are no picture are skipped.
    private void OnPicture(byte[]? bytes)
    {
        if (bytes is null || !ImageCodec.TryDecode(bytes, out var image))
            return;
        _picture?.Dispose();
        _picture = new Sprite(image!, "leaderboard avatar");
        _profileImage.Sprite = _picture;
        _profileImage.Node.SetActive(true);
        StopSequence(_fade);
        _fade = StartSequence(FadeInImage());
    }

    /// <summary>Raises the avatar's alpha to 1 over 0.4 seconds from transparent.</summary>
    public IEnumerator FadeInImage()
    {
        while (_profileImage.Color.A < 1f)
        {
            _profileImage.Color = _profileImage.Color.WithAlpha(MathF.Min(1f, _profileImage.Color.A + 2.5f * Time.DeltaTime));
            yield return null;
        }
    }

    protected override void OnDestroy() => _picture?.Dispose();
}
