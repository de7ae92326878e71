/*
 * Builds the two hidden rows from which chat messages are shown, one for the player and one for
 * the opponent. Template creates a ChatBubble first and then fills its fields while the node tree
 * is being written, so the component holds direct references to the parts it works with. Both
 * kinds share one layout, and isSelf decides the side, the colours and the text alignment. The
 * slice sets come from SliceSets, which gives three widths the same heights.
 */
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class ChatBubble
{
    public const float AvatarSize = 96;
    /// <summary>
    /// The space between picture and bubble; together with the picture it moves the bubble 96 + 22
    /// = 118 in from the row's edge.
    /// </summary>
    private const float AvatarGap = 22;
    private const float TopSlice = 40;
    private const float BottomSlice = 56;
    private const float MultiLineSideInset = 25;
    private const float MultiLineBottomInset = 60;
    /// <summary>
    /// Left, top, right and bottom. The footer is 40 high and ends 10 above the bubble's bottom
    /// edge, so the 50 at the bottom keeps the message exactly clear of it.
    /// </summary>
    private static readonly Margin TextInsets = new(34, 14, 34, 50);

    /// <summary>
    /// The background must suit the text colours set in Template: white on this one, ink on the
    /// opponent's.
    /// </summary>
    private static readonly Color SelfBubble = Theme.BlueBackground;
    private static readonly Color OpponentBubble = Theme.Surface;

    /// <summary>The narrow, medium and wide slice sets, by the width of their middle picture.</summary>
    private static BubbleSlices[] SliceSets(string side) =>
    [
        SliceSet(side + "Small", 230),
        SliceSet(side + "Medium", 470),
        SliceSet(side + "Large", 760),
    ];

    /// <summary>
    /// Only the width differs between sets. The heights are 40, 16 and 56 for top, middle and
    /// bottom, 112 together.
    /// </summary>
    private static BubbleSlices SliceSet(string name, float width) =>
        new(name, new Vector2(width, TopSlice), new Vector2(width, 16), new Vector2(width, BottomSlice));

    /// <summary>
    /// The hidden template of an own (<paramref name="isSelf"/>) or an opponent's bubble: a row the width of the
    /// list with the writer's picture at its outer edge and the bubble beside it.
    /// </summary>
    internal static Node Template(bool isSelf, Sprite tick, Sprite person)
    {
        // Made before the row because the initializers below assign its fields. Each template gets
        // both sides' slice sets and text colours, whichever side it is for.
        var bubble = new ChatBubble
        {
            selfImages = SliceSets("Self"),
            opponentImages = SliceSets("Opponent"),
            selfChatColor = Color.White,
            opponentChatColor = Theme.Ink,
        };
        var side = isSelf ? Anchor.TopRight : Anchor.TopLeft;
        // The sign that points inward from the picture's edge: the player's bubble sits at -118
        // from the right, the opponent's at +118 from the left.
        var toward = isSelf ? -1 : 1;
        var row = new Node(isSelf ? "SelfBubble" : "OpponentBubble")
        {
            Anchor = Anchor.Top, Size = new(1000, 100), Active = false,
            Components = { bubble },
            Children =
            {
                new Node("Picture")
                {
                    // The photo starts inactive, so at first the placeholder figure shows, inset
                    // by 18 on each side to 60 of the 96.
                    Anchor = side, Size = new(AvatarSize, AvatarSize),
                    Components = { new Image { Round = true, Color = isSelf ? Theme.BlueBright.WithAlpha(0.25f) : Theme.SurfaceSunken } },
                    Children =
                    {
                        new Node("Figure") { Margin = Margin.All(18), Components = { new Image { Sprite = person, Color = Theme.InkMuted.WithAlpha(0.55f) } } },
                        new Node("Photo") { Active = false, Components = { (bubble.profileImage = new Image { Round = true }) } },
                    },
                },
                (bubble.bubbleStackPanelTransform = new Node("Bubble")
                {
                    Anchor = side, Position = new(toward * (AvatarSize + AvatarGap), 0), Size = new(470, 100),
                    Components =
                    {
                        new Image
                        {
                            // Only the opponent's bubble casts a shadow; a clear colour turns it
                            // off for the player's.
                            Color = isSelf ? SelfBubble : OpponentBubble, CornerRadius = 40,
                            ShadowColor = isSelf ? Color.Clear : Theme.Shadow, ShadowOffset = new(0, 6),
                        },
                    },
                    Children =
                    {
                        (bubble.bubbleTopTransform = new Node("Top") { Anchor = Anchor.Top, Size = new(470, TopSlice) }),
                        (bubble.bubbleMiddleTransform = new Node("Middle") { Anchor = Anchor.Top, Position = new(0, TopSlice), Size = new(470, 16) }),
                        (bubble.bubbleBottomTransform = new Node("Bottom") { Anchor = Anchor.Bottom, Size = new(470, BottomSlice) }),
                        (bubble.messageRectTransform = new Node("Message")
                        {
                            Margin = TextInsets,
                            Components = { (bubble.messageText = new Label { Size = 38, LineSpacing = 1.25f, VerticalAlignment = VerticalAlignment.Top }) },
                        }),
                        // A strip along the bottom edge, as wide as the bubble less its side insets.
                        new Node("Footer")
                        {
                            AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), Position = new(0, -10), Size = new(-56, 40),
                            Children =
                            {
                                new Node("Time")
                                {
                                    // The tick takes 38 at the left end of the footer, so in the
                                    // player's bubble the left-aligned time starts at 48, 10 after
                                    // it. The opponent's time is aligned to the right and needs no
                                    // such margin.
                                    Margin = new(isSelf ? 48 : 0, 0, 0, 0),
                                    Components =
                                    {
                                        (bubble.timeText = new Label
                                        {
                                            Style = Theme.Small with { Size = 28 }, Wrap = false,
                                            Color = isSelf ? Theme.OnBlueMuted : Theme.InkMuted,
                                            Alignment = isSelf ? TextAlignment.Left : TextAlignment.Right,
                                        }),
                                    },
                                },
                                (bubble.tickPanel = new Node("Tick")
                                {
                                    Anchor = Anchor.Left, Size = new(38, 38),
                                    Components = { new Image { Sprite = tick, Color = Theme.OnBlueMuted } },
                                }),
                            },
                        },
                    },
                }),
            },
        };
        // The row is returned still inactive, with the ChatBubble attached as its component.
        return row;
    }
}
