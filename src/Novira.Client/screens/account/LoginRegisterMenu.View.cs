using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class LoginRegisterMenu
{
    private const float FieldWidth = AccountViews.CardWidth - 140;
    private const float AvatarSize = 360;
    private const float ChipOverhang = 30;

    private TextBox _nicknameBox = null!;
    private TextBox _usernameBox = null!;
    private Node _avatarRing = null!;

    internal InputField NicknameInput => _nicknameInput;

    internal InputField UsernameInput => _usernameInput;

    internal Button SubmitButton => _submitButton;

    internal Node CrossImage => _crossImage;

    internal Node ValidImage => _validImage;

    internal Label NoteText => _noteText;

    internal Image ProfileImage => _profileImage;

    internal byte[]? AvatarData => _avatarData;

    private void BuildView()
    {
        _redColor = Theme.Danger;
        _lipstickColor = Color.FromHex("#C2185B");

        AccountViews.Backdrop(Node);
        AccountViews.BackButton(Node);

        var content = new Node("Content", Node);
        content.AddComponent<Entrance>();
        BuildAvatar(content);

        var card = AccountViews.Card(content, 600, 1060);
        Theme.Text(card, "Title", "ساخت حساب کاربری", Theme.Title, Theme.Ink, Anchor.Top, new Vector2(0, 60), new Vector2(FieldWidth, 100));

        FieldCaption(card, "NicknameCaption", "نام نمایشی", 190);
        _nicknameBox = AccountViews.Field(card, "Nickname", "مثلاً سارا", new Vector2(0, 250), FieldWidth);
        _nicknameInput = _nicknameBox.Input;

        FieldCaption(card, "UsernameCaption", "نام کاربری", 440);
        _usernameBox = AccountViews.Field(card, "Username", "sara_1", new Vector2(0, 500), FieldWidth, TextAlignment.Left);
        _usernameInput = _usernameBox.Input;
        BuildUsernameMarks(_usernameBox.Root);

        _noteText = Theme.Text(card, "Note", "", Theme.Caption, Theme.InkMuted, Anchor.Top, new Vector2(0, 670), new Vector2(FieldWidth, 110),
            TextAlignment.Right);

        _submitButton = Theme.Button(card, "SubmitButton", "ثبت نام و ورود", ButtonKind.Primary, Anchor.Bottom, new Vector2(0, -90),
            new Vector2(FieldWidth, Theme.ButtonHeight));
        _submitButton.Clicked += OnSubmitButton;
    }

    private static void FieldCaption(Node card, string name, string text, float top) =>
        Theme.Text(card, name, text, Theme.Caption with { Weight = FontWeight.Medium }, Theme.Ink, Anchor.Top, new Vector2(0, top),
            new Vector2(FieldWidth - 40, 56), TextAlignment.Right);

    /// <summary>The avatar disc: a silhouette until a picture is chosen, and an orange "choose" pill under it.</summary>
    private void BuildAvatar(Node content)
    {
        var avatar = new Node("Avatar", content).Place(Anchor.Top, new Vector2(0, 170), new Vector2(AvatarSize, AvatarSize));
        _avatarRing = new Node("Ring", avatar);
        _avatarRing.AddComponent(new Image { Color = Color.White.WithAlpha(0.18f), CornerRadius = AvatarSize / 2, RaycastTarget = false });
        var core = Theme.Circle(avatar, "Core", Anchor.Center, Vector2.Zero, AvatarSize - 44, Color.White).Node;
        Theme.Circle(core, "Head", Anchor.Center, new Vector2(0, -40), 120, Theme.BlueBright.WithAlpha(0.55f));
        new Node("Shoulders", core).Place(Anchor.Bottom, new Vector2(0, -30), new Vector2(200, 100))
            .AddComponent(new Image { Color = Theme.BlueBright.WithAlpha(0.55f), CornerRadius = 50, RaycastTarget = false });
        _profileImage = new Node("ProfileImage", core).AddComponent(new Image
        {
            CornerRadius = (AvatarSize - 44) / 2,
            PreserveAspect = true,
            RaycastTarget = false,
        });
        _profileImage.Node.SetActive(false);
        Theme.Chip(avatar, "Choose", "انتخاب عکس", Theme.Accent, Color.White, Anchor.Bottom, new Vector2(0, ChipOverhang), new Vector2(230, 70));
        // One button over the disc and the pill, which hangs below the disc: both look like the way to a picture.
        var hit = new Node("PictureButton", avatar).Stretch(bottom: -ChipOverhang).AddComponent(new Image { Color = Color.Clear, RaycastTarget = true });
        hit.Node.AddComponent(new Button { TargetGraphic = hit }).Clicked += OnChooseProfilePictureButton;
    }

    /// <summary>The two marks at the end of the user-name box: a red cross (invalid or taken) and a green "free".</summary>
    private void BuildUsernameMarks(Node box)
    {
        _crossImage = new Node("Cross", box).Place(Anchor.Right, new Vector2(-24, 0), new Vector2(84, 84));
        _crossImage.AddComponent(new Image { Color = Theme.Danger, CornerRadius = 42, RaycastTarget = false });
        Theme.Text(new Node("Mark", _crossImage), "×", Theme.Heading with { Weight = FontWeight.Bold }, Color.White,
            TextAlignment.Center, wrap: false);
        _validImage = new Node("Valid", box).Place(Anchor.Right, new Vector2(-24, 0), new Vector2(150, 76));
        _validImage.AddComponent(new Image { Color = Theme.Success, CornerRadius = 38, RaycastTarget = false });
        Theme.Text(new Node("Mark", _validImage), "آزاد", Theme.Caption with { Weight = FontWeight.Bold }, Color.White,
            TextAlignment.Center, wrap: false);
        _crossImage.SetActive(false);
        _validImage.SetActive(false);
    }

    /// <summary>Focus rings follow the fields; the avatar's ring pulses softly until a picture is chosen.</summary>
    private void AnimateView()
    {
        _nicknameBox.ShowRing(error: false);
        _usernameBox.ShowRing(error: _crossImage.ActiveSelf);
        var pulse = _profileImage.Node.ActiveSelf ? 1f : 1f + 0.04f * MathF.Sin((float)Time.TotalTime * 3f);
        _avatarRing.LocalScale = new Vector2(pulse, pulse);
    }
}
