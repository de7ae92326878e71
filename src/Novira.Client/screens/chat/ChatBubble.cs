using System.Globalization;
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// One chat line as a bubble beside its writer's picture. The bubble is three slices (top, a middle that grows
/// with the lines, bottom); a one-line text picks a narrow, medium or wide set by its length, longer texts the
/// wide one.
/// </summary>
public sealed partial class ChatBubble : Component
{
    /// <summary>One line of text: at most this many characters take the narrow bubble.</summary>
    public const int SmallMaxCharacters = 4;
    /// <summary>One line of text: at most this many characters take the medium bubble.</summary>
    public const int MediumMaxCharacters = 15;
    public const string TimeFormat = "HH:mm";

    private Label messageText = null!;
    private Label timeText = null!;
    private Node bubbleTopTransform = null!;
    private Node bubbleMiddleTransform = null!;
    private Node bubbleBottomTransform = null!;
    private Node bubbleStackPanelTransform = null!;
    private Node messageRectTransform = null!;
    private Image profileImage = null!;
    private Node tickPanel = null!;
    private BubbleSlices[] selfImages = [];
    private BubbleSlices[] opponentImages = [];
    private Color selfChatColor;
    private Color opponentChatColor;

    /// <summary>Who wrote the line shown.</summary>
    public int WriterId { get; private set; }

    /// <summary>The slice set the last layout chose.</summary>
    public BubbleSlices Slices { get; private set; } = null!;

    /// <summary>The writer's picture beside the bubble, once it is known.</summary>
    public Sprite? Picture
    {
        get => profileImage.Node.ActiveSelf ? profileImage.Sprite : null;
        set
        {
            profileImage.Sprite = value;
            profileImage.Node.SetActive(value is not null);
        }
    }

    public Label MessageText => messageText;

    public Label TimeText => timeText;

    public bool TickShown => tickPanel.ActiveSelf;

    /// <summary>Lays the bubble out for <paramref name="chat"/>: text, time, mark, slices and size.</summary>
    public void CalculateSizes(NetworkChat chat, int selfUserId, int opponentUserId, bool isSelf)
    {
        WriterId = isSelf ? selfUserId : opponentUserId;
        messageText.Text = chat.Message ?? "";
        messageText.Color = isSelf ? selfChatColor : opponentChatColor;
        timeText.Text = Host.Clock.ToLocal(chat.Time.UtcDateTime).ToString(TimeFormat, CultureInfo.InvariantCulture);
        var lines = LineCount(messageText.Text);
        var characters = new StringInfo(messageText.Text).LengthInTextElements;
        tickPanel.SetActive(isSelf && !chat.SentWhenBlocked);

        var sets = isSelf ? selfImages : opponentImages;
        Slices = lines > 1 || characters > MediumMaxCharacters ? sets[2] : characters > SmallMaxCharacters ? sets[1] : sets[0];
        messageRectTransform.Margin = TextInsets;
        if (lines > 1)
        {
            var insets = messageRectTransform.Margin;
            messageRectTransform.Margin = isSelf
                ? insets with { Right = MultiLineSideInset, Bottom = MultiLineBottomInset }
                : insets with { Left = MultiLineSideInset, Bottom = MultiLineBottomInset };
            timeText.Alignment = isSelf ? TextAlignment.Right : TextAlignment.Left;
        }

        bubbleTopTransform.Size = Slices.Top;
        bubbleBottomTransform.Size = Slices.Bottom;
        var middleHeight = lines <= 1 ? 16f : 48f * lines;
        bubbleMiddleTransform.Size = Slices.Middle with { Y = middleHeight };
        bubbleMiddleTransform.Position = new Vector2(0, Slices.Top.Y);
        var size = new Vector2(Slices.Middle.X, Slices.Top.Y + middleHeight + Slices.Bottom.Y);
        bubbleStackPanelTransform.Size = size;
        Node.Size = Node.Size with { Y = size.Y };
    }

    /// <summary>How many lines the text takes at the wide bubble's width; one without a text service.</summary>
    private int LineCount(string text)
    {
        if (text.Length == 0 || Host.Text is not { } renderer)
            return 1;
        var scale = Host.TextScale;
        var width = (opponentImages[2].Middle.X - TextInsets.Left - TextInsets.Right) * scale;
        var layout = renderer.Layout(text, new TextStyle(messageText.Size * scale, messageText.Weight, width,
            messageText.Alignment, RichText: false, messageText.LineSpacing));
        return Math.Max(1, layout.LineCount);
    }
}

/// <summary>The natural sizes of a bubble's three slices; the middle one's height is set by the line count.</summary>
public sealed record BubbleSlices(string Name, Vector2 Top, Vector2 Middle, Vector2 Bottom);
