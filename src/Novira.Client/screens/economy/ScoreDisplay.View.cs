/*
 * Builds the node tree of one leaderboard row and keeps the images and labels that FillData and
 * OnPicture write to later. Template creates the ScoreDisplay first, lets the nested initialisers
 * store each part in its fields, then attaches it to the root. Medal, prize and profile picture
 * start inactive: FillData turns on the first two where the place earns them, and OnPicture turns
 * on the third once its bytes decode. The picture also starts with alpha 0, which is where
 * FadeInImage begins.
 */
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class ScoreDisplay
{
    public const float RowHeight = 160;
    private const float RowWidth = 980;
    /// <summary>
    /// Shared by nickname and prize so that their right edges line up. The avatar ends 160 + 112 =
    /// 272 from the right, which leaves a gap of 18; a wider avatar needs a larger value here.
    /// </summary>
    private const float NicknameRight = 290;
    /// <summary>
    /// Y grows downwards, so this lifts the nickname above the prize line at 34. FillData applies
    /// it only to the first three places of a weekly board; other rows keep the nickname centred at
    /// 0.
    /// </summary>
    private const float NicknameRaisedY = -26;

    internal Label RankText => _rankText;
    internal Image RankImage => _rankImage;
    internal Label NicknameText => _nicknameText;
    internal Label ScoreText => _scoreText;
    internal Label PrizeText => _prizeText;
    internal Image ProfileImage => _profileImage;

    /// <summary>The row every board copies: a white card, right to left the place, the avatar, the nickname, and the score on the left.</summary>
    public static Node Template(Sprite gold, Sprite silver, Sprite bronze)
    {
        var row = new ScoreDisplay { _goldRankIcon = gold, _silverRankIcon = silver, _bronzeRankIcon = bronze };
        var node = new Node("Score")
        {
            Anchor = Anchor.Top, Size = new(RowWidth, RowHeight),
            Components = { new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius, ShadowColor = Theme.Shadow, ShadowOffset = new Vector2(0, 8) } },
            Children =
            {
                new Node("Rank")
                {
                    // The number lies over the medal and starts white. FillData leaves that colour
                    // for places 1 to 3 and sets PlaceColor from place 4 on, where no medal is
                    // behind it.
                    Anchor = Anchor.Right, Position = new(-36, 0), Size = new(104, 104),
                    Children =
                    {
                        new Node("Medal") { Active = false, Components = { (row._rankImage = new Image { PreserveAspect = true }) } },
                        new Node("Place")
                        {
                            Components = { (row._rankText = new Label { Style = Theme.Heading, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false }) },
                        },
                    },
                },
                new Node("Avatar")
                {
                    Anchor = Anchor.Right, Position = new(-160, 0), Size = new(112, 112),
                    Children =
                    {
                        LobbyShapes.PersonPlaceholder("Placeholder", 112),
                        new Node("ProfileImage")
                        {
                            Active = false,
                            Components = { (row._profileImage = new Image { Round = true, PreserveAspect = true, Color = Color.White.WithAlpha(0f) }) },
                        },
                    },
                },
                new Node("Nickname")
                {
                    Anchor = Anchor.Right, Position = new(-NicknameRight, 0), Size = new(420, 70),
                    Components = { (row._nicknameText = new Label { Style = Theme.BodyStrong, Color = Theme.Ink, Wrap = false }) },
                },
                new Node("Prize")
                {
                    Active = false,
                    Anchor = Anchor.Right, Position = new(-NicknameRight, 34), Size = new(440, 54),
                    Components = { (row._prizeText = new Label { Style = Theme.Small, Color = Theme.AccentDeep, Wrap = false }) },
                },
                new Node("ScoreChip")
                {
                    Anchor = Anchor.Left, Position = new(32, 0), Size = new(210, 92),
                    Components = { new Image { Color = Theme.SurfaceSunken, Round = true } },
                    Children =
                    {
                        new Node("Text")
                        {
                            Components = { (row._scoreText = new Label { Style = Theme.BodyStrong with { Weight = FontWeight.Bold }, Color = Theme.BlueBackground, Alignment = TextAlignment.Center, Wrap = false }) },
                        },
                    },
                },
            },
        };
        // Attached last, when the initialisers above have filled all the label and image fields.
        node.AddComponent(row);
        return node;
    }
}
