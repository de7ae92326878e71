/*
 * Builds and animates the welcome screen: a backdrop, a pale disc holding an equalizer, the logo
 * and tagline, three feature cards, the sign-in button and a note. Awake runs BuildView, which
 * stores the disc and the equalizer in fields while it builds the tree. Update then hands the
 * total time to AnimateView, which writes to those fields, so the tree must exist first. The cards
 * are read by index from one static table, whose length also places the button.
 */
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class StartMenu
{
    /// <summary>
    /// Measured down from the top of the content. The step is 150 + 20 = 170, so three cards start
    /// at 1000, 1170 and 1340, the last ends at 1490, and the button lands at 1000 + 3 * 170 =
    /// 1510.
    /// </summary>
    private const float FeaturesTop = 1000;
    private const float FeatureHeight = 150;
    private const float FeatureGap = 20;

    /// <summary>
    /// The order here is the order on screen and gives each card its number. BuildView asks for
    /// indexes 0, 1 and 2 by hand, while the button's position uses the array's length, so a new
    /// entry also needs its own Feature call.
    /// </summary>
    private static readonly (string Title, string Line, Color Tint)[] _features =
    [
        ("رقابت دو نفره", "با دوستانت یا حریف‌های تازه مسابقه بده", Theme.Accent),
        ("پنج راند، بیست و پنج آهنگ", "هر آهنگ ده ثانیه؛ زودتر بشناس، بیشتر ببر", Theme.Success),
        ("سکه و جام", "جایزه بگیر و در لیگ هفتگی بالا برو", Theme.Coin),
    ];

    /// <summary>
    /// Null until BuildView assigns it inside the tree's initializer; AnimateView uses it without a
    /// check.
    /// </summary>
    private Equalizer _equalizer = null!;
    private Circle _hero = null!;

    private void BuildView()
    {
        AccountViews.Backdrop(Node);
        Node.Children.Add(new Node("Content")
        {
            Components = { new Entrance() },
            Children =
            {
                (_hero = new Circle("Hero")
                {
                    Anchor = Anchor.Top, Position = new(0, 170), Diameter = 460, Color = Color.White.WithAlpha(0.12f),
                    Children =
                    {
                        new Circle("Ring") { Anchor = Anchor.Center, Diameter = 360, Color = Color.White.WithAlpha(0.14f) },
                        new Circle("Core") { Anchor = Anchor.Center, Diameter = 270, Color = Color.White },
                        (_equalizer = new Equalizer("Equalizer", 5)
                        {
                            Anchor = Anchor.Center, Position = new(0, 10), Size = new(170, 130), Color = Theme.BlueBackground,
                        }),
                    },
                }),
                new Node("Logo")
                {
                    Anchor = Anchor.Top, Position = new(0, 660), Size = new(900, 230),
                    Components = { new Label { Text = "نویرا", Style = Theme.Logo, Color = Theme.OnBlue, Alignment = TextAlignment.Center } },
                },
                new Node("Tagline")
                {
                    Anchor = Anchor.Top, Position = new(0, 880), Size = new(960, 90),
                    Components =
                    {
                        new Label
                        {
                            // The with expression makes a changed copy, so the shared heading
                            // style keeps its weight for other labels.
                            Text = "آهنگ‌ها را بشناس، حریف را ببر!", Style = Theme.Heading with { Weight = FontWeight.Medium },
                            Color = Theme.OnBlueMuted, Alignment = TextAlignment.Center,
                        },
                    },
                },
                new Node("Features")
                {
                    Anchor = Anchor.Top, Position = new(0, FeaturesTop), Size = new(900, 0),
                    Components = { new VerticalLayout { Spacing = FeatureGap } },
                    Children = { Feature(0), Feature(1), Feature(2) },
                },
                // One more card's step below the cards: the same gap to the button as between the cards.
                new PillButton("LoginRegisterButton")
                {
                    Text = "ورود / ثبت نام", Clicked = OnLoginRegisterButton,
                    Anchor = Anchor.Top, Position = new(0, FeaturesTop + _features.Length * (FeatureHeight + FeatureGap)), Size = new(840, 160),
                },
                new Node("Note")
                {
                    Anchor = Anchor.Bottom, Position = new(0, -170), Size = new(900, 60),
                    Components = { new Label { Text = "فقط با شماره موبایل، بدون رمز عبور", Style = Theme.Caption, Color = Theme.OnBlueMuted, Alignment = TextAlignment.Center } },
                },
            },
        });
    }

    /// <summary>One glass row: a coloured dot with the feature's number, its title and a line about it.</summary>
    private static Node Feature(int index)
    {
        var (title, line, tint) = _features[index];
        return new Node("Feature" + index)
        {
            Anchor = Anchor.Top, Size = new(900, FeatureHeight),
            Components = { new Image { Color = Theme.GlassOnBlue, CornerRadius = 40 } },
            Children =
            {
                new Circle("Icon")
                {
                    // The row reads from right to left. The dot covers 40 to 126 from the right
                    // edge and the texts start at 150, which leaves 24 between them. The title and
                    // the line below it meet 4 under the row's middle.
                    Anchor = Anchor.Right, Position = new(-40, 0), Diameter = 86, Color = tint,
                    Children =
                    {
                        new Node("Number")
                        {
                            Anchor = Anchor.Center, Size = new(86, 86),
                            Components =
                            {
                                new Label
                                {
                                    // Index 0 picks the digit one, so numbering starts at one
                                    // without arithmetic. The string has nine digits, so an index
                                    // above 8 would throw.
                                    Text = "۱۲۳۴۵۶۷۸۹"[index].ToString(), Style = Theme.BodyStrong with { Weight = FontWeight.Bold },
                                    Color = Color.White, Alignment = TextAlignment.Center,
                                },
                            },
                        },
                    },
                },
                new Node("Title")
                {
                    Anchor = Anchor.Right, Position = new(-150, -26), Size = new(700, 60),
                    Components = { new Label { Text = title, Style = Theme.BodyStrong with { Weight = FontWeight.Bold }, Color = Theme.OnBlue } },
                },
                new Node("Line")
                {
                    Anchor = Anchor.Right, Position = new(-150, 32), Size = new(700, 56),
                    Components = { new Label { Text = line, Style = Theme.Small, Color = Theme.OnBlueMuted } },
                },
            },
        };
    }

    /// <summary>The equaliser in the hero disc dances and the disc breathes a little.</summary>
    private void AnimateView(float t)
    {
        _equalizer.Dance(t, floor: 0.45f, speed: 2.7f, phaseStep: 1.3f);
        // The sine keeps the factor between 0.975 and 1.025, so the 460 disc swings between 448.5
        // and 471.5, about every 4.5 seconds. It is computed afresh from the time, so no error
        // adds up.
        var breath = 1f + 0.025f * MathF.Sin(t * 1.4f);
        _hero.Node.LocalScale = new Vector2(breath, breath);
    }
}
