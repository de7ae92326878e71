/*
 * Builds the settings screen: a header over the profile block, a panel of four switches and the
 * link buttons. Awake calls BuildView first and only then subscribes to the nickname field and the
 * toggles, so the starting values set here reach none of those handlers. Each switch is a Toggle,
 * which holds the value, paired with an Animator, which shows it through the "IsOn" parameter;
 * SettingsMenu has to set both. Every switch is built as on, and Activated() later brings it in
 * line with its stored key.
 */
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Animation;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class SettingsMenu
{
    public const string Title = "تنظیمات";
    private const float CardWidth = 960;
    private const float AvatarSize = 230;
    /// <summary>
    /// Enters three sums: the height of a row, the height of the panel in Switches() and the
    /// position of Links(). Changing it moves all of them together.
    /// </summary>
    private const float SwitchRowHeight = 132;
    private static readonly Color SwitchOff = Color.FromHex("#C9D1E0");
    /// <summary>
    /// Offsets of the knob's centre from the centre of the switch. The switch is 150 wide and the
    /// knob 70, so at 32 its edge reaches 67 of 75 and leaves a rim of 8, the same as above and
    /// below it (86 less 70, halved).
    /// </summary>
    private static readonly Vector2 KnobOn = new(-32, 0);
    private static readonly Vector2 KnobOff = new(32, 0);

    /// <summary>
    /// Fields from here to the camera button are filled while BuildView runs and are null before
    /// it.
    /// </summary>
    private Label _usernameText = null!;
    private InputField _nicknameInput = null!;
    private Image _profilePicture = null!;
    private Toggle _soundToggle = null!;
    private Toggle _chatToggle = null!;
    private Toggle _chatNotificationToggle = null!;
    private Toggle _gameNotificationToggle = null!;
    /// <summary>
    /// One animator per switch, kept beside its toggle because the change handlers set the
    /// animator's "IsOn" themselves; the toggle does not drive it.
    /// </summary>
    private Animator _soundToggleAnimation = null!;
    private Animator _chatToggleAnimation = null!;
    private Animator _chatNotificationToggleAnimation = null!;
    private Animator _gameNotificationToggleAnimation = null!;
    /// <summary>
    /// Kept only so that BuildView can take the input field out of the box once Profile() has made
    /// it.
    /// </summary>
    private TextBox _nicknameBox = null!;
    private Button _homeButton = null!;
    private Button _exitButton = null!;
    private Button _rulesButton = null!;
    private Button _aboutUsButton = null!;
    private Button _supportButton = null!;
    private Button _cameraButton = null!;

    internal Label UsernameText => _usernameText;
    internal InputField NicknameInput => _nicknameInput;
    internal Toggle SoundToggle => _soundToggle;
    internal Toggle ChatToggle => _chatToggle;
    internal Toggle ChatNotificationToggle => _chatNotificationToggle;
    internal Toggle GameNotificationToggle => _gameNotificationToggle;
    internal Animator SoundToggleAnimation => _soundToggleAnimation;
    internal Button HomeButton => _homeButton;
    internal Button ExitButton => _exitButton;
    internal Button RulesButton => _rulesButton;
    internal Button AboutUsButton => _aboutUsButton;
    internal Button SupportButton => _supportButton;

    /// <summary>
    /// Has to come before anything in Awake that touches the controls, as the fields are null until
    /// then.
    /// </summary>
    private void BuildView()
    {
        Node.AddComponent(new Image { Color = Theme.WhiteBackground, RaycastTarget = true });
        // The three blocks are placed by fixed positions under the header: the profile takes 0 to
        // 560, the switches 620 to 1188 and the links start at 1238. A taller block means moving
        // the ones after it.
        Node.Children.Add(new Node("Content")
        {
            Margin = new(0, PageHeader.Height, 0, 0),
            Children = { Profile(), Switches(), Links() },
        });
        Node.Children.Add(PageHeader.Build(Title, OnHomeButton, out _homeButton));
        // Must follow the content above, since Profile() is what assigns _nicknameBox.
        _nicknameInput = _nicknameBox.Input;
    }

    /// <summary>The avatar (a tap changes it), the user name under it and the nickname field.</summary>
    private Node Profile()
    {
        // The picture's margin of 10 leaves 210 of the 230, the same size as the placeholder, with
        // a white ring around both. The picture node starts inactive, as it has no sprite yet;
        // OnRefreshProfileImage sets the sprite and then turns it on.
        var avatar = new Node("Avatar")
        {
            Anchor = Anchor.Top, Position = new(0, 40), Size = new(AvatarSize, AvatarSize),
            Components = { new Image { Color = Color.White, Round = true, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 8), RaycastTarget = true } },
            Children =
            {
                LobbyShapes.PersonPlaceholder("Placeholder", AvatarSize - 20),
                new Node("ProfilePicture") { Active = false, Margin = Margin.All(10), Components = { (_profilePicture = new Image { Round = true, PreserveAspect = true }) } },
                LobbyShapes.Camera(Anchor.BottomRight, new(6, 6)),
            },
        };
        // The button sits on the whole avatar, not on the small camera mark, so a tap anywhere on
        // the picture opens the image picker.
        _cameraButton = avatar.AddComponent(new Button { PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint });
        _cameraButton.Clicked += OnCameraButton;
        return new Node("Profile")
        {
            Anchor = Anchor.Top, Size = new(1080, 560),
            Children =
            {
                avatar,
                new Node("Username")
                {
                    Anchor = Anchor.Top, Position = new(0, 290), Size = new(800, 64),
                    Components = { (_usernameText = new Label { Style = Theme.BodyStrong, Color = Theme.InkMuted, Alignment = TextAlignment.Center, Wrap = false }) },
                },
                new Node("NicknameCaption")
                {
                    Anchor = Anchor.Top, Position = new(0, 370), Size = new(CardWidth - 40, 56),
                    Components = { new Label { Text = "نام نمایشی", Style = Theme.Caption with { Weight = FontWeight.Medium }, Color = Theme.Ink } },
                },
                (_nicknameBox = new TextBox("Nickname")
                {
                    Placeholder = "نام نمایشی شما",
                    Anchor = Anchor.Top, Position = new(0, 430), Size = new(CardWidth, AccountViews.FieldHeight - 10),
                }),
            },
        };
    }

    /// <summary>
    /// The height is four rows of 132 plus 40, that is 568. The rows' margins of 20 at top and
    /// bottom take the 40 back and leave exactly 528 for the rows. A fifth switch needs the 4
    /// changed here and in Links().
    /// </summary>
    private Node Switches() => new("Switches")
    {
        Anchor = Anchor.Top, Position = new(0, 620), Size = new(CardWidth, SwitchRowHeight * 4 + 40),
        Components = { Theme.PanelImage(radius: Theme.CardRadius) },
        Children =
        {
            new Node("Rows")
            {
                Margin = new(0, 20, 0, 20),
                Components = { new VerticalLayout() },
                Children =
                {
                    SwitchRow("Sound", "صدای بازی", out _soundToggle, out _soundToggleAnimation),
                    SwitchRow("Chat", "گفتگو با حریف‌ها", out _chatToggle, out _chatToggleAnimation),
                    SwitchRow("ChatNotification", "اعلان پیام‌های تازه", out _chatNotificationToggle, out _chatNotificationToggleAnimation),
                    SwitchRow("GameNotification", "اعلان نوبت بازی", out _gameNotificationToggle, out _gameNotificationToggleAnimation),
                },
            },
        },
    };

    /// <summary>One setting: its name on the right, its switch on the left; the knob and the colour follow "IsOn".</summary>
    private static Node SwitchRow(string name, string text, out Toggle toggle, out Animator animation)
    {
        // Held in a local because it is used twice: as a component of the "Switch" node, where the
        // animation recolours it, and as the graphic the toggle tints.
        var track = new Image { Color = Theme.Success, Round = true, RaycastTarget = true };
        // On is also what Apply assumes for a key that was never stored. The toggle, the
        // animator's parameter, its default state, the knob's position and the green track all
        // start as on, so such a switch appears without moving.
        toggle = new Toggle { TargetGraphic = track, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint, IsOn = true };
        // Each row gets a controller of its own, as SwitchAnimation() builds a new one on every
        // call.
        animation = new Animator { Controller = SwitchAnimation() };
        // IsOn is the hash of IsOnParameter, the name the transitions test, so both sides stay
        // matched as long as they use that constant.
        animation.SetBool(IsOn, true);
        return new Node(name)
        {
            Anchor = Anchor.Top, Size = new(CardWidth, SwitchRowHeight),
            Children =
            {
                new Node("Text")
                {
                    // The row is 960 wide: 50 at each end, 600 of text and 150 of switch leave 110
                    // between them.
                    Anchor = Anchor.Right, Position = new(-50, 0), Size = new(600, 80),
                    Components = { new Label { Text = text, Style = Theme.Body, Color = Theme.Ink, Wrap = false } },
                },
                new Node("Switch")
                {
                    Anchor = Anchor.Left, Position = new(50, 0), Size = new(150, 86),
                    Components = { track, toggle, animation },
                    Children =
                    {
                        new Node("Knob")
                        {
                            // The animation finds this node by the name "Knob", so renaming it
                            // here means renaming it in both states of SwitchAnimation(). The
                            // colour track has an empty path and acts on the node that carries the
                            // animator, which is why the track image sits there too.
                            Anchor = Anchor.Center, Position = KnobOn, Size = new(70, 70),
                            Components = { new Image { Color = Color.White, Round = true, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 4) } },
                        },
                    },
                },
            },
        };
    }

    /// <summary>On: the knob at the left (the end of a right-to-left row) on green; off: at the right on grey.</summary>
    private static AnimatorController SwitchAnimation() => new AnimatorController { DefaultState = "On" }
        .AddState(new AnimationState("On", 0.16f)
        {
            Tracks = { AnimationTrack.MoveTo("Knob", KnobOn), AnimationTrack.To("", AnimatedProperty.Color, ColorVector(Theme.Success)) },
        })
        .AddState(new AnimationState("Off", 0.16f)
        {
            Tracks = { AnimationTrack.MoveTo("Knob", KnobOff), AnimationTrack.To("", AnimatedProperty.Color, ColorVector(SwitchOff)) },
        })
        .AddTransition("On", "Off", Condition.IfNot(IsOnParameter))
        .AddTransition("Off", "On", Condition.If(IsOnParameter));

    /// <summary>
    /// Packs a colour as red, green, blue, alpha, the form in which the colour tracks are given
    /// their target.
    /// </summary>
    private static Vector4 ColorVector(Color color) => new(color.R, color.G, color.B, color.A);

    /// <summary>The rules, about and support pages, and signing out.</summary>
    private Node Links() => new("Links")
    {
        Anchor = Anchor.Top, Position = new(0, 620 + SwitchRowHeight * 4 + 90), Size = new(CardWidth, 420),
        Children =
        {
            new PillButton("RulesButton", out _rulesButton)
            {
                // Three buttons of 300 share the row of 960 from right to left, which leaves gaps
                // of 30. The sign-out button starts at 190, 60 below their lower edge at 130, and
                // ends at 320 of the block's 420.
                Text = "قوانین بازی", Kind = ButtonKind.Secondary, Clicked = OnRulesButton,
                Anchor = Anchor.TopRight, Size = new(300, 130),
            },
            new PillButton("AboutUsButton", out _aboutUsButton)
            {
                Text = "درباره ما", Kind = ButtonKind.Secondary, Clicked = OnAboutUsButton,
                Anchor = Anchor.Top, Size = new(300, 130),
            },
            new PillButton("SupportButton", out _supportButton)
            {
                Text = "پشتیبانی", Kind = ButtonKind.Secondary, Clicked = OnSupportButton,
                Anchor = Anchor.TopLeft, Size = new(300, 130),
            },
            new PillButton("ExitButton", out _exitButton)
            {
                Text = "خروج از حساب", Kind = ButtonKind.Quiet, Clicked = OnExitButton,
                Anchor = Anchor.Top, Position = new(0, 190), Size = new(CardWidth, 130),
            },
        },
    };
}
