using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class ChatMenu
{
    public const string BlockText = "مسدود کردن";
    public const string UnblockText = "رفع مسدودی";
    public const string EmptyText = "هنوز پیامی نیست؛ اولین پیام را شما بفرستید";
    public const string InputPlaceholder = "پیام خود را بنویسید…";
    private const float HeaderHeight = 250;
    private const float InputPanelHeight = 190;
    private static readonly Color OnlineColor = Theme.Success;
    private static readonly Color OfflineColor = Theme.Disabled;

    private Node selfBubbleTemplate = null!;
    private Node opponentBubbleTemplate = null!;
    private Node chatsContenTransform = null!;
    private VerticalLayout contentLayout = null!;
    private Node blockedPanelTransform = null!;
    private Label blockedText = null!;
    private InputField inputField = null!;
    private Node inputPanelTransform = null!;
    private Node conversationTransform = null!;
    private Image sendIconImage = null!;
    private Label opponentNickname = null!;
    private Image opponentProfileImage = null!;
    private Image opponentOnlineStatus = null!;
    private Node presenceRing = null!;
    private ScrollView scrollRect = null!;
    private Label blockButtonText = null!;
    private Node emptyHint = null!;

    private void BuildView()
    {
        var tick = Icons.Check();
        var person = Icons.Person();
        selfBubbleTemplate = ChatBubble.Template(isSelf: true, tick, person);
        opponentBubbleTemplate = ChatBubble.Template(isSelf: false, tick, person);
        Node.Children.Add(new Node("Templates") { Active = false, Children = { selfBubbleTemplate, opponentBubbleTemplate } });

        Node.Children.Add(conversationTransform = new Node("Conversation")
        {
            Margin = new(0, HeaderHeight, 0, InputPanelHeight),
            Components = { new Image { Color = Color.Clear, RaycastTarget = true }, new RectMask(), (scrollRect = new ScrollView()) },
            Children =
            {
                (emptyHint = new Node("EmptyHint")
                {
                    Anchor = Anchor.Center, Size = new(860, 200),
                    Components = { new Label { Text = EmptyText, Style = Theme.Body, Color = Theme.InkMuted, Alignment = TextAlignment.Center } },
                }),
                (chatsContenTransform = new Node("Content")
                {
                    Anchor = Anchor.Top, Size = new(1080, 0),
                    Components = { (contentLayout = new VerticalLayout { Spacing = 28, Padding = new(36, 40, 36, 40) }) },
                    Children =
                    {
                        (blockedPanelTransform = new Node("BlockedPanel")
                        {
                            Anchor = Anchor.Top, Size = new(1000, 130), Active = false,
                            Components = { new Image { Color = Theme.Danger.WithAlpha(0.12f), CornerRadius = 40 } },
                            Children =
                            {
                                new Node("Text")
                                {
                                    Margin = new(40, 0, 40, 0),
                                    Components = { (blockedText = new Label { Style = Theme.BodyStrong, Color = Theme.Danger, Alignment = TextAlignment.Center }) },
                                },
                            },
                        }),
                    },
                }),
            },
        });
        scrollRect.Content = chatsContenTransform;

        Node.Children.Add(BuildHeader(person));
        Node.Children.Add(BuildInputPanel());
    }

    private Node BuildHeader(Sprite person)
    {
        var home = new Node("HomeButton")
        {
            Anchor = Anchor.Right, Position = new(-50, 10), Size = new(120, 120),
            Children = { new Node("Icon") { Anchor = Anchor.Center, Size = new(72, 72), Components = { new Image { Sprite = Icons.Back(), Color = Theme.Ink } } } },
        };
        var homeFace = home.AddComponent(new Image { Round = true, Color = Theme.SurfaceSunken, RaycastTarget = true });
        home.AddComponent(new Button { TargetGraphic = homeFace, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint }).Clicked += OnHomeButton;

        var block = new Node("BlockButton")
        {
            Anchor = Anchor.Left, Position = new(50, 10), Size = new(300, 100),
            Children =
            {
                new Node("Icon") { Anchor = Anchor.Right, Position = new(-26, 0), Size = new(52, 52), Components = { new Image { Sprite = Icons.Block(), Color = Theme.Danger } } },
                new Node("Text")
                {
                    Margin = new(20, 0, 90, 0),
                    Components = { (blockButtonText = new Label { Text = BlockText, Style = Theme.Caption with { Weight = FontWeight.Bold }, Color = Theme.Danger, Alignment = TextAlignment.Center, Wrap = false }) },
                },
            },
        };
        var blockFace = block.AddComponent(new Image { Round = true, Color = Theme.Danger.WithAlpha(0.1f), RaycastTarget = true });
        block.AddComponent(new Button { TargetGraphic = blockFace, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint }).Clicked += OnBlockButton;

        return new Node("Header")
        {
            Anchor = Anchor.Top, Size = new(1080, HeaderHeight),
            Components = { new Image { Color = Theme.Surface, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 8), RaycastTarget = true } },
            Children =
            {
                home,
                new Node("Avatar")
                {
                    Anchor = Anchor.Right, Position = new(-200, 10), Size = new(150, 150),
                    Components = { new Image { Round = true, Color = Theme.SurfaceSunken } },
                    Children =
                    {
                        new Node("Figure") { Margin = Margin.All(28), Components = { new Image { Sprite = person, Color = Theme.InkMuted.WithAlpha(0.55f) } } },
                        new Node("Photo") { Active = false, Components = { (opponentProfileImage = new Image { Round = true }) } },
                        (presenceRing = new Node("Presence")
                        {
                            Active = false,
                            Anchor = Anchor.BottomLeft, Position = new(4, -4), Size = new(46, 46),
                            Components = { new Image { Round = true, Color = Theme.Surface } },
                            Children = { new Node("Dot") { Margin = Margin.All(7), Components = { (opponentOnlineStatus = new Image { Round = true, Color = OfflineColor }) } } },
                        }),
                    },
                },
                new Node("Nickname")
                {
                    Anchor = Anchor.Right, Position = new(-380, 10), Size = new(330, 90),
                    Components = { (opponentNickname = new Label { Style = Theme.Heading, Color = Theme.Ink, Wrap = false }) },
                },
                block,
            },
        };
    }

    private Node BuildInputPanel()
    {
        var send = new Node("SendButton")
        {
            Anchor = Anchor.BottomLeft, Position = new(44, -35), Size = new(120, 120),
            Children = { new Node("Icon") { Anchor = Anchor.Center, Position = new(-4, 0), Size = new(70, 70), Components = { new Image { Sprite = Icons.Send(), Color = Color.White } } } },
        };
        sendIconImage = send.AddComponent(new Image { Round = true, Color = Theme.Disabled, RaycastTarget = true });
        send.AddComponent(new Button { TargetGraphic = sendIconImage, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint }).Clicked += OnSendButton;

        var placeholder = new Node("Placeholder")
        {
            Margin = new(44, 0, 44, 0),
            Components = { new Label { Text = InputPlaceholder, Style = Theme.Body, Color = Theme.InkMuted.WithAlpha(0.8f), Wrap = false } },
        };
        var text = new Label { Size = 40, LineSpacing = 1.2f, Color = Theme.Ink };
        inputField = new InputField
        {
            TextLabel = text, Placeholder = placeholder, MultiLine = true, SubmitOnEnter = true, CharacterLimit = MaxLineLength,
            CaretColor = Theme.BlueBackground, SelectionColor = Theme.BlueBright.WithAlpha(0.3f), CaretWidth = 4,
        };
        return inputPanelTransform = new Node("InputPanel")
        {
            Anchor = Anchor.Bottom, Size = new(1080, InputPanelHeight),
            Components = { new Image { Color = Theme.Surface, ShadowColor = Theme.Shadow, ShadowOffset = new(0, -6), RaycastTarget = true } },
            Children =
            {
                new Node("Field")
                {
                    Margin = new(190, 30, 44, 30),
                    Components = { new Image { Color = Theme.SurfaceSunken, CornerRadius = 64 } },
                    Children =
                    {
                        new Node("Input")
                        {
                            Margin = new(0, 14, 0, 14),
                            Components = { inputField },
                            Children = { placeholder, new Node("Text") { Margin = new(44, 0, 44, 0), Components = { text } } },
                        },
                    },
                },
                send,
            },
        };
    }
}
