using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class StartMenu
{
    private static readonly (string Title, string Line, Color Tint)[] _features =
    [
        ("رقابت دو نفره", "با دوستانت یا حریف‌های تازه مسابقه بده", Theme.Accent),
        ("پنج راند، بیست و پنج آهنگ", "هر آهنگ ده ثانیه؛ زودتر بشناس، بیشتر ببر", Theme.Success),
        ("سکه و جام", "جایزه بگیر و در لیگ هفتگی بالا برو", Theme.Coin),
    ];

    private Node[] _bars = [];
    private float[] _barRest = [];
    private Node _hero = null!;

    private void BuildView()
    {
        AccountViews.Backdrop(Node);
        var content = new Node("Content", Node);
        content.AddComponent<Entrance>();

        _hero = new Node("Hero", content).Place(Anchor.Top, new Vector2(0, 170), new Vector2(460, 460));
        _hero.AddComponent(new Image { Color = Color.White.WithAlpha(0.12f), CornerRadius = 230, RaycastTarget = false });
        Theme.Circle(_hero, "Ring", Anchor.Center, Vector2.Zero, 360, Color.White.WithAlpha(0.14f));
        Theme.Circle(_hero, "Core", Anchor.Center, Vector2.Zero, 270, Color.White);
        _bars = Theme.Equalizer(_hero, "Equalizer", Anchor.Center, new Vector2(0, 10), new Vector2(170, 130), 5, Theme.BlueBackground);
        _barRest = [.. _bars.Select(b => b.SizeDelta.Y)];

        Theme.Text(content, "Logo", "نویرا", Theme.Logo, Theme.OnBlue, Anchor.Top, new Vector2(0, 660), new Vector2(900, 230));
        Theme.Text(content, "Tagline", "آهنگ‌ها را بشناس، حریف را ببر!", Theme.Heading with { Weight = FontWeight.Medium },
            Theme.OnBlueMuted, Anchor.Top, new Vector2(0, 880), new Vector2(960, 90));

        for (var i = 0; i < _features.Length; i++)
            BuildFeature(content, i, _features[i]);

        Theme.Button(content, "LoginRegisterButton", "ورود / ثبت نام", ButtonKind.Primary, Anchor.Bottom, new Vector2(0, -250),
            new Vector2(840, 160)).Clicked += OnLoginRegisterButton;
        Theme.Text(content, "Note", "فقط با شماره موبایل، بدون رمز عبور", Theme.Caption, Theme.OnBlueMuted,
            Anchor.Bottom, new Vector2(0, -170), new Vector2(900, 60));
    }

    /// <summary>One glass row: a coloured dot with the feature's title and a line about it.</summary>
    private static void BuildFeature(Node content, int index, (string Title, string Line, Color Tint) feature)
    {
        var row = new Node("Feature" + index, content).Place(Anchor.Top, new Vector2(0, 1010 + index * 170), new Vector2(900, 150));
        row.AddComponent(new Image { Color = Theme.GlassOnBlue, CornerRadius = 40, RaycastTarget = false });
        var dot = Theme.Circle(row, "Icon", Anchor.Right, new Vector2(-40, 0), 86, feature.Tint);
        Theme.Text(dot.Node, "Number", "۱۲۳۴۵۶۷۸۹"[index].ToString(), Theme.BodyStrong with { Weight = FontWeight.Bold }, Color.White,
            Anchor.Center, Vector2.Zero, new Vector2(86, 86));
        Theme.Text(row, "Title", feature.Title, Theme.BodyStrong with { Weight = FontWeight.Bold }, Theme.OnBlue,
            Anchor.Right, new Vector2(-150, -26), new Vector2(700, 60), TextAlignment.Right);
        Theme.Text(row, "Line", feature.Line, Theme.Small, Theme.OnBlueMuted, Anchor.Right, new Vector2(-150, 32),
            new Vector2(700, 56), TextAlignment.Right);
    }

    /// <summary>The equaliser in the hero disc dances and the disc breathes a little.</summary>
    private void AnimateView(float t)
    {
        for (var i = 0; i < _bars.Length; i++)
        {
            var wave = 0.45f + 0.55f * MathF.Abs(MathF.Sin(t * 2.7f + i * 1.3f));
            _bars[i].SizeDelta = _bars[i].SizeDelta with { Y = _barRest[i] * wave };
        }
        var breath = 1f + 0.025f * MathF.Sin(t * 1.4f);
        _hero.LocalScale = new Vector2(breath, breath);
    }
}
