namespace Novira.ContentGenerator;

internal static partial class Pictures
{
    public const string ShopBanner = "images/shopbanner.png";
    public const string LeagueBanner = "images/leaguebanner.png";

    public static string PathOf(string kind, int id) => $"images/{kind}_{id}.png";

    public static int PaintAll(Catalog catalog, string root, string fonts) => 0;
}
