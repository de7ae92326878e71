using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The lobby's look while its match list is still being built: the player's header with avatar, nickname, coins
/// and cups, and a welcome card where the matches will be.
/// </summary>
public sealed partial class MainMenu
{
    private const float HeaderHeight = 700;
    private const float AvatarSize = 230;

    private Label[] nicknameTexts = [];
    private Label usernameText = null!;
    private Label initialText = null!;
    private Label coinsText = null!;
    private Label cupsText = null!;
    private Image[] profilePictures = [];
    private Node welcomePanel = null!;
    private Node[] _bars = [];
    private float[] _barRest = [];

    internal Label NicknameText => nicknameTexts[0];

    internal Label CoinsText => coinsText;

    internal Label CupsText => cupsText;

    private void BuildView()
    {
        Node.AddComponent(new Image { Color = Theme.WhiteBackground, RaycastTarget = true });
        BuildHeader();
        BuildWelcomePanel();
        Theme.Text(Node, "Brand", "نویرا", Theme.Heading, Theme.InkMuted.WithAlpha(0.5f), Anchor.Bottom, new Vector2(0, -70),
            new Vector2(600, 90));
    }

    /// <summary>The blue header: avatar on the right, nickname and user name beside it, the two counters below.</summary>
    private void BuildHeader()
    {
        // Drawn past the top edge so that only its lower corners show rounded.
        var header = new Node("Header", Node).StretchHorizontally(-80, HeaderHeight + 80);
        header.AddComponent(new Image { Color = Theme.BlueBackground, CornerRadius = 90, RaycastTarget = false });
        Theme.Circle(header, "Glow", Anchor.TopLeft, new Vector2(-200, -120), 640, Color.White.WithAlpha(0.07f));

        var avatar = new Node("Avatar", header).Place(Anchor.TopRight, new Vector2(-Theme.ScreenMargin, 200), new Vector2(AvatarSize, AvatarSize));
        avatar.AddComponent(new Image { Color = Color.White.WithAlpha(0.3f), CornerRadius = AvatarSize / 2, RaycastTarget = false });
        var face = Theme.Circle(avatar, "Face", Anchor.Center, Vector2.Zero, AvatarSize - 24, Theme.Accent).Node;
        initialText = Theme.Text(face, "Initial", "", Theme.Logo with { Size = 110 }, Color.White, Anchor.Center, Vector2.Zero,
            new Vector2(AvatarSize, AvatarSize));
        var picture = new Node("Picture", face).AddComponent(new Image
        {
            CornerRadius = (AvatarSize - 24) / 2,
            PreserveAspect = true,
            RaycastTarget = false,
        });
        picture.Node.SetActive(false);
        profilePictures = [picture];

        var nickname = Theme.Text(header, "Nickname", "", Theme.Title, Theme.OnBlue, Anchor.TopRight,
            new Vector2(-(Theme.ScreenMargin + AvatarSize + 40), 230), new Vector2(650, 100), TextAlignment.Right);
        nickname.Wrap = false;
        nicknameTexts = [nickname];
        usernameText = Theme.Text(header, "Username", "", Theme.Caption, Theme.OnBlueMuted, Anchor.TopRight,
            new Vector2(-(Theme.ScreenMargin + AvatarSize + 40), 340), new Vector2(650, 60), TextAlignment.Right);

        coinsText = Counter(header, "Coins", "سکه", new Vector2(230, -90), CoinToken);
        cupsText = Counter(header, "Cups", "جام", new Vector2(-230, -90), CupToken);
    }

    /// <summary>A glass pill with its token, the count and its unit.</summary>
    private static Label Counter(Node header, string name, string unit, Vector2 position, Action<Node> drawToken)
    {
        var pill = new Node(name, header).Place(Anchor.Bottom, position, new Vector2(420, 130));
        pill.AddComponent(new Image { Color = Color.White.WithAlpha(0.16f), CornerRadius = 65, RaycastTarget = false });
        drawToken(new Node("Token", pill).Place(Anchor.Right, new Vector2(-22, 0), new Vector2(90, 90)));
        var count = Theme.Text(pill, "Count", "0", Theme.Heading, Theme.OnBlue, Anchor.Right, new Vector2(-130, 0),
            new Vector2(170, 90), TextAlignment.Right);
        count.Wrap = false;
        Theme.Text(pill, "Unit", unit, Theme.Caption, Theme.OnBlueMuted, Anchor.Left, new Vector2(40, 4), new Vector2(100, 70),
            TextAlignment.Left);
        return count;
    }

    /// <summary>A gold coin: a rim, a face and a glint.</summary>
    private static void CoinToken(Node token)
    {
        token.AddComponent(new Image { Color = Theme.AccentDeep, CornerRadius = 45, RaycastTarget = false });
        Theme.Circle(token, "Face", Anchor.Center, Vector2.Zero, 72, Theme.Coin);
        Theme.Circle(token, "Glint", Anchor.Center, new Vector2(-12, -12), 22, Color.White.WithAlpha(0.6f));
    }

    /// <summary>A cup on a white disc: bowl, stem and base.</summary>
    private static void CupToken(Node token)
    {
        token.AddComponent(new Image { Color = Color.White, CornerRadius = 45, RaycastTarget = false });
        new Node("Bowl", token).Place(Anchor.Center, new Vector2(0, -10), new Vector2(44, 36))
            .AddComponent(new Image { Color = Theme.Cup, CornerRadius = 16, RaycastTarget = false });
        new Node("Stem", token).Place(Anchor.Center, new Vector2(0, 13), new Vector2(10, 14))
            .AddComponent(new Image { Color = Theme.Cup, RaycastTarget = false });
        new Node("Base", token).Place(Anchor.Center, new Vector2(0, 22), new Vector2(32, 9))
            .AddComponent(new Image { Color = Theme.AccentDeep, CornerRadius = 4, RaycastTarget = false });
    }

    /// <summary>Where the match list will be: the motif, a welcome and what is coming.</summary>
    private void BuildWelcomePanel()
    {
        welcomePanel = Theme.Panel(Node, "WelcomePanel", Anchor.Top, new Vector2(0, HeaderHeight + 80), new Vector2(960, 820));
        Theme.Circle(welcomePanel, "Disc", Anchor.Top, new Vector2(0, 70), 240, Theme.BlueBackground);
        _bars = Theme.Equalizer(welcomePanel, "Motif", Anchor.Top, new Vector2(0, 140), new Vector2(130, 110), 4, Color.White);
        _barRest = [.. _bars.Select(b => b.SizeDelta.Y)];
        Theme.Text(welcomePanel, "Title", "خوش آمدی!", Theme.Title, Theme.Ink, Anchor.Top, new Vector2(0, 350), new Vector2(860, 100));
        Theme.Text(welcomePanel, "Line", "فهرست بازی‌هایت و شروع بازی با حریف تازه به‌زودی همین‌جا می‌آید.", Theme.Body,
            Theme.InkMuted, Anchor.Top, new Vector2(0, 470), new Vector2(820, 140));
        Theme.Chip(welcomePanel, "Soon", Placeholder.ComingSoon, Theme.Accent.WithAlpha(0.16f), Theme.AccentDeep, Anchor.Top,
            new Vector2(0, 650), new Vector2(220, 72));
    }

    /// <summary>The motif in the welcome card dances gently.</summary>
    private void AnimateView(float t)
    {
        for (var i = 0; i < _bars.Length; i++)
        {
            var wave = 0.5f + 0.5f * MathF.Abs(MathF.Sin(t * 2.4f + i * 1.2f));
            _bars[i].SizeDelta = _bars[i].SizeDelta with { Y = _barRest[i] * wave };
        }
    }
}
