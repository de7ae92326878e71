using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>The measures in which the screens' players cards differ; the card's shape is the same.</summary>
/// <param name="SideSize">One player's half: avatar, nickname and round icons stacked in it.</param>
/// <param name="SideInset">From the card's top corner to the side's.</param>
/// <param name="FaceInset">How much narrower the coloured face is than the avatar's ring.</param>
/// <param name="Placeholder">What the face shows until the picture comes, made for the face's diameter.</param>
/// <param name="NicknameGap">Between the avatar and the nickname.</param>
/// <param name="RoundsBottom">From the side's bottom edge to the round icons.</param>
/// <param name="OnlineInset">From the avatar's bottom-right corner to the presence mark.</param>
internal sealed record PlayersCardLayout(
    Vector2 SideSize, Vector2 SideInset, float AvatarSize, float FaceInset, Func<float, Node> Placeholder,
    TypeStyle NicknameStyle, float NicknameGap, float NicknameHeight, bool NicknameWraps,
    float RoundIconSize, float RoundSpacing, float RoundsBottom, float OnlineSize, float OnlineInset);

/// <summary>
/// The glass card of a match screen with the player on the right (the reading side) and the opponent on the left,
/// each an avatar, a nickname and five round icons (round one on the right), and the opponent's presence mark.
/// What a screen puts in its <see cref="View.Children"/> lies between the two. <see cref="Card"/> runs it.
/// </summary>
internal sealed class PlayersCardView : View
{
    public PlayersCardView(string name, GameManager game, PlayersCardLayout layout, PlayersCardLook look) : base(name)
    {
        var self = Side("Self", Anchor.TopRight, layout.SideInset with { X = -layout.SideInset.X }, Theme.Accent, layout, look);
        var opponent = Side("Opponent", Anchor.TopLeft, layout.SideInset, Theme.BlueDeep, layout, look);
        Image online;
        opponent.Avatar.Children.Add(new Node("Online")
        {
            Anchor = Anchor.BottomRight, Position = new(-layout.OnlineInset, -layout.OnlineInset),
            Size = new(layout.OnlineSize, layout.OnlineSize), Active = false,
            Components = { (online = new Image { Sprite = look.Offline, Color = look.OfflineColor }) },
        });
        Node.AddComponent(new Image { Color = Theme.GlassOnBlue, CornerRadius = Theme.PanelRadius });
        Card = Node.AddComponent(new PlayersCard { Game = game, Self = self, Opponent = opponent, OnlineStatus = online, Look = look });
        Node.Children.Add(self.Root);
        Node.Children.Add(opponent.Root);
    }

    public PlayersCard Card { get; }

    private static PlayerSide Side(string name, Anchor anchor, Vector2 position, Color disc, PlayersCardLayout layout, PlayersCardLook look)
    {
        Image picture;
        Label nickname;
        var face = layout.AvatarSize - layout.FaceInset;
        var avatar = new Node("Avatar")
        {
            Anchor = Anchor.Top, Size = new(layout.AvatarSize, layout.AvatarSize),
            Components = { new Image { Color = Color.White.WithAlpha(0.3f), Round = true } },
            Children =
            {
                new Circle("Face")
                {
                    Anchor = Anchor.Center, Diameter = face, Color = disc,
                    Children =
                    {
                        layout.Placeholder(face),
                        new Node("Picture") { Active = false, Components = { (picture = new Image { Round = true, PreserveAspect = true }) } },
                    },
                },
            },
        };
        var icons = new Image[GameRules.RoundCount];
        var rounds = new Node("Rounds")
        {
            Anchor = Anchor.Bottom, Position = new(0, -layout.RoundsBottom), Size = new(0, layout.RoundIconSize),
            Components = { new HorizontalLayout { Spacing = layout.RoundSpacing, Reverse = true } },
        };
        for (var r = 0; r < icons.Length; r++)
        {
            rounds.Children.Add(new Node("Round" + (r + 1))
            {
                Anchor = Anchor.Center, Size = new(layout.RoundIconSize, layout.RoundIconSize),
                Components = { (icons[r] = new Image { Sprite = look.NotPlayed }) },
            });
        }
        var root = new Node(name)
        {
            Anchor = anchor, Position = position, Size = layout.SideSize,
            Children =
            {
                avatar,
                new Node("Nickname")
                {
                    Anchor = Anchor.Top, Position = new(0, layout.AvatarSize + layout.NicknameGap), Size = new(layout.SideSize.X, layout.NicknameHeight),
                    Components = { (nickname = new Label { Style = layout.NicknameStyle, Color = Theme.OnBlue, Alignment = TextAlignment.Center, Wrap = layout.NicknameWraps }) },
                },
                rounds,
            },
        };
        return new PlayerSide(root, avatar, picture, nickname, rounds, icons);
    }
}
