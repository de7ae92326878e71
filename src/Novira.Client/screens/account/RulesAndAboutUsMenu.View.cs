/*
 * Builds the rules page and the about page as two children of this screen's node, and holds the
 * Persian texts they show. Awake calls BuildView after it has fetched the shell, and BuildView
 * fills the page and button fields as it goes. SetRulesMenu and SetAboutUsMenu then swap the pages
 * by switching those two stored nodes on and off, so they need BuildView to have run. The rules
 * page is the one showing at first, and both page headers lead back through OnSettingsButton.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class RulesAndAboutUsMenu
{
    public const string RulesTitle = "قوانین بازی";
    public const string AboutUsTitle = "درباره ما";

    /// <summary>The rules, section by section: what a match is, how it is played, and what coins, cups, passes and the league are for.</summary>
    public static readonly (string Title, string Text)[] Rules =
    [
        ("بازی دونفره", "هر بازی میان دو نفر و در پنج دور انجام می‌شود. با «بازی جدید» به یک حریف شانسی می‌رسید؛ اگر کسی پیدا نشود، یک حریف رایانه‌ای به بازی می‌آید. شروع هر بازی چند سکه هزینه دارد."),
        ("انتخاب دسته", "در دورهای اول، سوم و پنجم کسی که بازی را شروع کرده و در دورهای دوم و چهارم حریف او دسته را انتخاب می‌کند. سه دسته از یک نوع پیشنهاد می‌شود: یک خواننده، یک آلبوم، یک سبک، یک دهه یا یک فهرست برترین‌ها."),
        ("پنج پرسش در هر دور", "هر دو بازیکن به همان پنج پرسش دور پاسخ می‌دهند. برای هر پرسش قطعه‌ای از یک آهنگ پخش می‌شود و شما ده ثانیه فرصت دارید از میان چهار گزینه، نام درست آهنگ یا خواننده را بزنید. پاسخ‌ندادن در این ده ثانیه پاسخ نادرست حساب می‌شود."),
        ("برنده", "در هر دور کسی که پاسخ درست بیشتری داده باشد آن دور را می‌برد و دور مساوی برای هر دو یک امتیاز دارد. در پایان پنج دور، کسی که امتیاز بیشتری گرفته باشد برنده بازی است. اگر یک روز نوبت خود را بازی نکنید، بازی را می‌بازید."),
        ("کمک‌ها", "در هر پرسش دو کمک با سکه خریدنی است: «بمب» دو گزینه نادرست را کنار می‌گذارد و «پاسخ درست» همان دم پرسش را درست پاسخ می‌دهد. قیمت هر کمک روی دکمه آن نوشته شده است."),
        ("سکه و جام", "در پایان هر بازی سکه و جام می‌گیرید: برنده بیشترین سهم را دارد و بازنده ممکن است جام از دست بدهد. سکه را از برد، جایزه روزانه، جایزه لیگ، تماشای ویدیو و خرید بسته‌های سکه در فروشگاه به دست می‌آورید. ویدیوی پس از بازی می‌تواند سکه آن بازی را دوبرابر کند."),
        ("بلیت‌های یک‌روزه", "با بلیت «بازی نامحدود» یک روز کامل بدون پرداخت سکه بازی تازه شروع می‌کنید و با بلیت «گفتگوی نامحدود» یک روز با حریف‌هایتان گفتگو می‌کنید."),
        ("جایزه روزانه", "هر روز که به بازی سر بزنید جایزه آن روز آماده دریافت است؛ هر چه روزهای پیاپی بیشتری بیایید، جایزه‌ها بزرگ‌تر می‌شوند."),
        ("لیگ هفتگی", "هر برد و مساوی در طول هفته برای شما امتیاز لیگ می‌آورد. در پایان هفته سه نفر اول لیگ جایزه سکه می‌گیرند و لیگ تازه از صفر شروع می‌شود. در جدول امتیازات جای خود را در میان همه بازیکنان و در لیگ این هفته ببینید."),
        ("رفتار درست", "نام نمایشی و گفتگوها را محترمانه نگه دارید. هر بازیکنی را که آزارتان دهد می‌توانید در گفتگو مسدود کنید؛ حساب‌هایی که قوانین را زیر پا بگذارند برای مدتی از بازی کنار گذاشته می‌شوند."),
    ];

    /// <summary>
    /// The first piece ends in a space, so the two sentences don't run together when joined. The
    /// about card has a fixed size and does not grow with this text, so a much longer one needs new
    /// numbers in AboutUsPage.
    /// </summary>
    public const string AboutText =
        "نویرا یک مسابقه موسیقی دونفره است: آهنگ‌ها را بشنوید، خواننده‌ها و نام آهنگ‌ها را بشناسید و با دوستان و بازیکنان دیگر رقابت کنید. " +
        "همه خواننده‌ها، آلبوم‌ها و قطعه‌های این بازی ساختگی‌اند و برای همین بازی ساخته شده‌اند.";

    /// <summary>
    /// Sends the player to the settings button by its label, which SettingsMenu.Links() sets as
    /// "پشتیبانی". If that label changes, this sentence must change with it.
    /// </summary>
    public const string AboutContact = "پیشنهاد یا مشکلی دارید؟ از دکمه «پشتیبانی» در تنظیمات با ما در تماس باشید.";

    /// <summary>
    /// Null until BuildView has run in Awake; the null! only quiets the compiler, so switching
    /// pages earlier would throw.
    /// </summary>
    private Node _rulesMenu = null!;
    private Node _aboutUsMenu = null!;
    private Button _rulesBackButton = null!;
    private Button _aboutUsBackButton = null!;
    private Button _logoButton = null!;

    internal Node RulesMenu => _rulesMenu;
    internal Node AboutUsMenu => _aboutUsMenu;
    internal Button RulesBackButton => _rulesBackButton;
    internal Button AboutUsBackButton => _aboutUsBackButton;
    internal Button LogoButton => _logoButton;

    /// <summary>
    /// Meant to run once per screen: a second call would add another background and another pair of
    /// pages, while the fields would point at the newer pair only.
    /// </summary>
    private void BuildView()
    {
        Node.AddComponent(new Image { Color = Theme.WhiteBackground, RaycastTarget = true });
        // Each page is stored in its field in the same expression that adds it to the tree,
        // because the field is what the page switch acts on later.
        Node.Children.Add(_rulesMenu = RulesPage());
        Node.Children.Add(_aboutUsMenu = AboutUsPage());
    }

    /// <summary>
    /// Builds the scrolling list first and the frame around it second, because the same content
    /// node is needed twice: as the child of "List" and as the node its ScrollView moves.
    /// </summary>
    private Node RulesPage()
    {
        // The height starts at 0 because it depends on the cards, whose heights depend on their
        // texts. The width is fixed: 1080 less the padding of 60 on both sides leaves 960, the
        // width Section gives a card.
        var content = new Node("Content")
        {
            Anchor = Anchor.Top, Size = new(1080, 0),
            Components = { new VerticalLayout { Spacing = 28, Padding = new(60, 40, 60, 80), ControlChildMain = true } },
        };
        // Cards follow the order of Rules, so a new entry there needs no change here. Section also
        // uses the title as the node's name. Inside a card, 960 less 48 on both sides leaves the
        // 864 its labels are given.
        foreach (var (title, text) in Rules)
            content.Children.Add(Section(title, text));
        return new Node("Rules")
        {
            Children =
            {
                new Node("List")
                {
                    // The top margin starts the list under the header, and the mask cuts off cards
                    // scrolled past that edge. The clear image draws nothing, but as a raycast
                    // target it gives the list a surface to hit in the gaps between cards.
                    Margin = new(0, PageHeader.Height, 0, 0),
                    Components = { new Image { Color = Color.Clear, RaycastTarget = true }, new RectMask(), new ScrollView { Content = content, PageKeys = true } },
                    Children = { content },
                },
                PageHeader.Build(RulesTitle, OnSettingsButton, out _rulesBackButton),
            },
        };
    }

    /// <summary>A card of the rules: its title in blue over its text; its height follows the text.</summary>
    private static Node Section(string title, string text) => new(title)
    {
        Anchor = Anchor.Top, Size = new(960, 0),
        Components =
        {
            new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 8) },
            new VerticalLayout { Spacing = 12, Padding = new(48, 36, 48, 40), ControlChildMain = true },
        },
        Children =
        {
            new Node("Title") { Anchor = Anchor.Top, Size = new(864, 70), Components = { new Label { Text = title, Style = Theme.Heading, Color = Theme.BlueBackground } } },
            new Node("Text") { Anchor = Anchor.Top, Size = new(864, 0), Components = { new Label { Text = text, Style = Theme.Body, Color = Theme.Ink, LineSpacing = 1.3f } } },
        },
    };

    /// <summary>
    /// Builds the logo apart from the rest, since it still needs its button and click handler, and
    /// then places it in the page.
    /// </summary>
    private Node AboutUsPage()
    {
        // Positions count downwards: the motif sits 40 above the centre of the circle and the name
        // 100 below it.
        var logo = new Node("Logo")
        {
            Anchor = Anchor.Top, Position = new(0, 80), Size = new(420, 420),
            Components = { new Image { Color = Theme.BlueBackground, Round = true, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 12), RaycastTarget = true } },
            Children =
            {
                new Equalizer("Motif", 5) { Anchor = Anchor.Center, Position = new(0, -40), Size = new(200, 150), Color = Color.White }.Node,
                new Node("Name")
                {
                    Anchor = Anchor.Center, Position = new(0, 100), Size = new(380, 120),
                    Components = { new Label { Text = "نویرا", Style = Theme.Title, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false } },
                },
            },
        };
        _logoButton = logo.AddComponent(new Button { PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint });
        _logoButton.Clicked += OnLogoButton;
        // Starts inactive so that it doesn't show together with the rules page; SetAboutUsMenu
        // turns it on. The version label is read from Host.App once, while the page is built.
        return new Node("AboutUs")
        {
            Active = false,
            Children =
            {
                new Node("Content")
                {
                    // Positions below count from the header's lower edge: the logo takes 80 to
                    // 500, the version 540 to 610 and the card 660 to 1280. Making one taller
                    // means moving those under it.
                    Margin = new(0, PageHeader.Height, 0, 0),
                    Children =
                    {
                        logo,
                        new Node("Version")
                        {
                            Anchor = Anchor.Top, Position = new(0, 540), Size = new(900, 70),
                            Components = { new Label { Text = "نسخه " + Host.App.Version, Style = Theme.BodyStrong, Color = Theme.InkMuted, Alignment = TextAlignment.Center, Wrap = false } },
                        },
                        new Node("Card")
                        {
                            Anchor = Anchor.Top, Position = new(0, 660), Size = new(960, 620),
                            Components = { new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 8) } },
                            Children =
                            {
                                new Node("Text")
                                {
                                    // The bottom margin of 210 keeps room for the contact line. In
                                    // the card of 620 the text ends at 410, while the contact
                                    // line, 130 high and lifted 60 from the bottom, takes 430 to
                                    // 560. The side margins of 56 leave 848, the width of the
                                    // contact line.
                                    Margin = new(56, 50, 56, 210),
                                    Components = { new Label { Text = AboutText, Style = Theme.Body, Color = Theme.Ink, LineSpacing = 1.35f } },
                                },
                                new Node("Contact")
                                {
                                    Anchor = Anchor.Bottom, Position = new(0, -60), Size = new(848, 130),
                                    Components = { new Label { Text = AboutContact, Style = Theme.Caption, Color = Theme.InkMuted, LineSpacing = 1.3f } },
                                },
                            },
                        },
                    },
                },
                PageHeader.Build(AboutUsTitle, OnSettingsButton, out _aboutUsBackButton),
            },
        };
    }
}
