/*
 * Builds the registration form and animates it; the class's other half reacts to input and talks
 * to the server. BuildView creates the node tree once and, on the way, fills the fields that the
 * handlers later switch on, recolour or read. Avatar, FieldCaption and Mark each produce one
 * subtree for it. AnimateView runs on each Update and derives the rings from what the nodes
 * currently show, so the handlers never touch a ring themselves.
 */
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class LoginRegisterMenu
{
    /// <summary>
    /// Leaves 70 units free on each side of a field centred in the card.
    /// </summary>
    private const float FieldWidth = AccountViews.CardWidth - 140;
    private const float AvatarSize = 360;
    /// <summary>
    /// Used twice in Avatar: it drops the pill below the disc and stretches the picture button by
    /// the same amount. Keep both uses tied to it, or the pill's lower strip stops taking clicks.
    /// </summary>
    private const float ChipOverhang = 30;

    private TextBox _nicknameBox = null!;
    private TextBox _usernameBox = null!;
    /// <summary>
    /// Kept because AnimateView rescales it on each update.
    /// </summary>
    private Node _avatarRing = null!;

    /// <summary>
    /// Has to run first in Awake, which then sets limits and handlers on the inputs found here.
    /// Awake also records the note's and the user name's colours as the normal ones, so the colours
    /// given in this tree are what Activated restores.
    /// </summary>
    private void BuildView()
    {
        // For the note text under the user name; the next colour is for the typed user name itself
        // while it is invalid.
        _redColor = Theme.Danger;
        _lipstickColor = Color.FromHex("#C2185B");

        AccountViews.Backdrop(Node);
        Node.Children.Add(AccountViews.BackButton());
        // The assignments nested in this initializer run while the tree is being built, so the
        // marks, note, button and avatar fields are all set once Add returns. The backdrop and
        // back button stay outside Content and so outside its Entrance component.
        Node.Children.Add(new Node("Content")
        {
            Components = { new Entrance() },
            Children =
            {
                Avatar(),
                new Node("Card")
                {
                    Anchor = Anchor.Top, Position = new(0, 600), Size = new(AccountViews.CardWidth, 1060),
                    Components = { Theme.PanelImage() },
                    Children =
                    {
                        new Node("Title")
                        {
                            // Offsets in the card count down from its top: captions at 190 and
                            // 440, their boxes 60 lower at 250 and 500, the note at 670. Moving a
                            // box means moving its caption too, and the marks follow because they
                            // are the box's children.
                            Anchor = Anchor.Top, Position = new(0, 60), Size = new(FieldWidth, 100),
                            Components = { new Label { Text = "ساخت حساب کاربری", Style = Theme.Title, Color = Theme.Ink, Alignment = TextAlignment.Center } },
                        },
                        FieldCaption("NicknameCaption", "نام نمایشی", 190),
                        (_nicknameBox = new TextBox("Nickname")
                        {
                            Placeholder = "مثلاً سارا",
                            Anchor = Anchor.Top, Position = new(0, 250), Size = new(FieldWidth, AccountViews.FieldHeight),
                        }),
                        FieldCaption("UsernameCaption", "نام کاربری", 440),
                        (_usernameBox = new TextBox("Username")
                        {
                            Placeholder = "sara_1", Alignment = TextAlignment.Left,
                            Anchor = Anchor.Top, Position = new(0, 500), Size = new(FieldWidth, AccountViews.FieldHeight),
                            Children =
                            {
                                (_crossImage = Mark("Cross", "×", Theme.Heading with { Weight = FontWeight.Bold }, Theme.Danger, new Vector2(84, 84))),
                                (_validImage = Mark("Valid", "آزاد", Theme.Caption with { Weight = FontWeight.Bold }, Theme.Success, new Vector2(150, 76))),
                            },
                        }),
                        new Node("Note")
                        {
                            Anchor = Anchor.Top, Position = new(0, 670), Size = new(FieldWidth, 110),
                            Components = { (_noteText = new Label { Style = Theme.Caption, Color = Theme.InkMuted }) },
                        },
                        new PillButton("SubmitButton", out _submitButton)
                        {
                            Text = "ثبت نام و ورود", Clicked = OnSubmitButton,
                            Anchor = Anchor.Bottom, Position = new(0, -90), Size = new(FieldWidth, Theme.ButtonHeight),
                        },
                    },
                },
            },
        });
        _nicknameInput = _nicknameBox.Input;
        _usernameInput = _usernameBox.Input;
    }

    /// <summary>
    /// The caption is 40 narrower than the field, so its text starts 20 in from the box's edge.
    /// With a height of 56, a caption at 190 ends at 246, just above the box at 250.
    /// </summary>
    private static Node FieldCaption(string name, string text, float top) => new(name)
    {
        Anchor = Anchor.Top, Position = new(0, top), Size = new(FieldWidth - 40, 56),
        Components = { new Label { Text = text, Style = Theme.Caption with { Weight = FontWeight.Medium }, Color = Theme.Ink } },
    };

    /// <summary>The avatar disc: a silhouette until a picture is chosen, and an orange "choose" pill under it.</summary>
    private Node Avatar()
    {
        var silhouette = Theme.BlueBright.WithAlpha(0.55f);
        // Declared outside the tree because it is assigned deep inside the initializer and needed
        // again afterwards to attach the handler.
        Button picture;
        // The core is 44 smaller than the ring's 360, which leaves a band of 22 showing all round.
        // Sibling order matters: the picture comes after the head and shoulders to cover them, and
        // the button comes last to lie over everything. The picture node stays inactive until
        // LoadImage has a decoded image for it.
        var avatar = new Node("Avatar")
        {
            Anchor = Anchor.Top, Position = new(0, 170), Size = new(AvatarSize, AvatarSize),
            Children =
            {
                (_avatarRing = new Node("Ring") { Components = { new Image { Color = Color.White.WithAlpha(0.18f), Round = true } } }),
                new Circle("Core")
                {
                    Anchor = Anchor.Center, Diameter = AvatarSize - 44, Color = Color.White,
                    Children =
                    {
                        new Circle("Head") { Anchor = Anchor.Center, Position = new(0, -40), Diameter = 120, Color = silhouette },
                        new Node("Shoulders")
                        {
                            Anchor = Anchor.Bottom, Position = new(0, -30), Size = new(200, 100),
                            Components = { new Image { Color = silhouette, CornerRadius = 50 } },
                        },
                        new Node("ProfileImage")
                        {
                            Active = false,
                            Components = { (_profileImage = new Image { Round = true, PreserveAspect = true }) },
                        },
                    },
                },
                new Chip("Choose")
                {
                    Text = "انتخاب عکس", Background = Theme.Accent, Ink = Color.White,
                    Anchor = Anchor.Bottom, Position = new(0, ChipOverhang), Size = new(230, 70),
                },
                // One button over the disc and the pill, which hangs below the disc: both look like the way to a picture.
                new Node("PictureButton")
                {
                    Margin = new(0, 0, 0, -ChipOverhang),
                    Components = { new Image { Color = Color.Clear, RaycastTarget = true }, (picture = new Button()) },
                },
            },
        };
        // The click only opens the picker; the picture arrives later through OnPictureChosen,
        // which hands the path to LoadImage.
        picture.Clicked += OnChooseProfilePictureButton;
        return avatar;
    }

    /// <summary>A mark at the end of the user-name box: a red cross (invalid or taken) or a green "free"; hidden at first.</summary>
    private static Node Mark(string name, string text, TypeStyle style, Color color, Vector2 size) => new(name)
    {
        Active = false,
        Anchor = Anchor.Right, Position = new(-24, 0), Size = size,
        Components = { new Image { Color = color, Round = true } },
        Children =
        {
            new Node("Mark") { Components = { new Label { Text = text, Style = style, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false } } },
        },
    };

    /// <summary>Focus rings follow the fields; the avatar's ring pulses softly until a picture is chosen.</summary>
    private void AnimateView()
    {
        _nicknameBox.ShowRing(error: false);
        // The cross is the one record of a bad user name, set by both the typing check and the
        // server's answer, so the ring turns to its error look for either.
        _usernameBox.ShowRing(error: _crossImage.ActiveSelf);
        // The scale swings between 0.96 and 1.04 at 3 radians a second, about 2.1 seconds a cycle.
        // At its smallest the 360 ring is 345.6 across, still wider than the 316 core. Once a
        // picture is active the scale is exactly 1, so the ring cannot freeze halfway through a
        // pulse.
        var pulse = _profileImage.Node.ActiveSelf ? 1f : 1f + 0.04f * MathF.Sin((float)Time.TotalTime * 3f);
        _avatarRing.LocalScale = new Vector2(pulse, pulse);
    }
}
