/*
 * Builds the whole catalogue from the fixed tables below. Build numbers the songs singer by
 * singer, giving each a title, genre, decade and perhaps an album, then fills the top lists and
 * finally checks the result, throwing if a rule is broken. The order matters: picking for a list
 * looks songs up through the finished catalogue, and the check counts the picks. Ids tie the
 * tables together, so they must stay unique and match across them.
 */
namespace Novira.ContentGenerator;

/// <summary>
/// The fictional catalogue: every name below was made up for the game. Each singer has a career of two
/// neighbouring decades and two genres; an album holds the songs of its singer's first decade.
/// </summary>
internal static class CatalogBuilder
{
    /// <summary>
    /// A constant, so it is ready when the static tables below call N while they are being
    /// initialised.
    /// </summary>
    private const string Zwnj = "\u200c";

    // Names are written with "_" where a zero-width non-joiner goes, which keeps them readable here.
    private static string N(string name) => name.Replace("_", Zwnj);

    private static readonly Genre[] Genres =
    [
        new(1, "پاپ", GenreKind.Pop),
        new(2, "سنتی", GenreKind.Traditional),
        new(3, "راک", GenreKind.Rock),
        new(4, "الکترونیک", GenreKind.Electronic),
        new(5, "تلفیقی", GenreKind.Fusion),
        new(6, "رپ", GenreKind.Rap),
    ];

    private static readonly Decade[] Decades =
    [
        new(1, "دهه ۵۰", 0, "۵۰"),
        new(2, "دهه ۶۰", 1, "۶۰"),
        new(3, "دهه ۷۰", 2, "۷۰"),
        new(4, "دهه ۸۰", 3, "۸۰"),
        new(5, "دهه ۹۰", 4, "۹۰"),
        new(6, "دهه ۱۴۰۰", 5, "۱۴۰۰"),
    ];

    /// <summary>
    /// The id also keys the list's shuffle in PickForTop, so renumbering a list can change which
    /// songs it holds.
    /// </summary>
    private static readonly TopList[] Tops =
    [
        new(1, N("برترین_های هفته"), TopRule.Recent),
        new(2, N("پرطرفدارترین_ها"), TopRule.Popular),
        new(3, N("عاشقانه_ها"), TopRule.Love),
        new(4, "پرانرژی", TopRule.Energy),
        new(5, "نوستالژی", TopRule.Nostalgia),
    ];

    /// <summary>
    /// Each singer needs two genres and two decades, as Build indexes both, and at least five songs
    /// for Validate to pass. The song counts add up to 84 and there are 85 titles, so more than one
    /// extra song needs new titles.
    /// </summary>
    private static readonly Singer[] Singers =
    [
        new(1, N("آرش نیک_پرواز"), Voice.Ney, 74, 200, [GenreKind.Traditional, GenreKind.Fusion], [1, 2], 9),
        new(2, "مهتاب سرمدی", Voice.SungHigh, 72, 320, [GenreKind.Pop, GenreKind.Traditional], [2, 3], 9),
        new(3, "کیان رهنورد", Voice.Brass, 60, 20, [GenreKind.Rock, GenreKind.Pop], [3, 4], 8),
        new(4, "نسترن آذرخش", Voice.SquareLead, 77, 280, [GenreKind.Electronic, GenreKind.Pop], [4, 5], 8),
        new(5, N("بردیا ماه_پیکر"), Voice.SungLow, 55, 240, [GenreKind.Rap, GenreKind.Electronic], [5, 6], 8),
        new(6, "شیدا کهربایی", Voice.Santur, 76, 45, [GenreKind.Fusion, GenreKind.Traditional], [3, 4], 8),
        new(7, "سپند آبنوس", Voice.Oud, 57, 30, [GenreKind.Traditional, GenreKind.Fusion], [1, 2], 8),
        new(8, N("ترانه شب_افروز"), Voice.ElectricPiano, 69, 340, [GenreKind.Pop, GenreKind.Rap], [5, 6], 9),
        new(9, "رامتین سیمرغی", Voice.Kamancheh, 67, 0, [GenreKind.Rock, GenreKind.Fusion], [4, 5], 8),
        new(10, "پریا نیلوفری", Voice.Marimba, 79, 160, [GenreKind.Electronic, GenreKind.Rap], [6, 5], 9),
    ];

    /// <summary>
    /// At most one album per singer is used, the first that matches. Singers 8 to 10 have none.
    /// </summary>
    private static readonly Album[] Albums =
    [
        new(1, N("شب_های بی_ستاره"), 1),
        new(2, "رود و ماه", 2),
        new(3, "خیابان صدا", 3),
        new(4, N("آینه_های روشن"), 4),
        new(5, "پرواز آخر", 5),
        new(6, "باران نقره", 6),
        new(7, N("کوچه_باغ خاطره"), 7),
    ];

    // Music titles, in the order the songs are numbered.
    private static readonly string[] Titles =
    [
        "کوچه_باغ مهتاب", "نسیم سحرگاه", "پنجره_ای رو به دریا", "شب_بوی خیال", "آواز قناری",
        "ماه پشت ابر", "جاده_ی بی_انتها", "چراغ_های شهر", "باران نقره_ای", "قطار نیمه_شب",
        "رقص شعله", "گلدان آبی", "سایه_روشن عصر", "دلتنگی پاییز", "آسمان هفت_رنگ",
        "ستاره_ی دنباله_دار", "بهار نارنج", "موج و صخره", "خاطره_ی سبز", "دیوار شیشه_ای",
        "کبوتر سپید", "نغمه_ی کوهستان", "آتش زیر خاکستر", "فانوس دریایی", "تپش ساعت",
        "صدای قدم_ها", "ساعت شنی", "رویای بیداری", "آینه و آب", "سفر به شمال",
        "کوچ پرستوها", "برگ_ریزان", "شهر بی_خواب", "مرز نور", "ترانه_ی گندم",
        "کاروان نمک", "نقش خیال", "انار و انگور", "یلدای کوتاه", "سکوت سرخ",
        "ریتم خیابان", "پرواز بادبادک", "نامه_ی بی_جواب", "حریر مه", "رنگین_کمان شبانه",
        "دریاچه_ی آرام", "ققنوس شیشه_ای", "زمزمه_ی نیلوفر", "چشمه_ی نور", "کهکشان دور",
        "ماهی قرمز", "عطر یاس", "گرداب آرام", "آخرین ایستگاه", "جنگل بارانی",
        "پل چوبی", "نیمکت پارک", "شب_نشینی", "صبح جمعه", "ساحل خاموش",
        "رعد و برق", "افق طلایی", "آهوی کوهی", "چرخ_وفلک", "نبض شهر",
        "سیب سرخ", "تنهایی ماه", "بادبان سرخ", "شعر باران", "کوه و مه",
        "خیال آسوده", "دایره_ی زنگی", "شمعدانی", "فردای روشن", "گل_های کاغذی",
        "مسافر ابریشم", "پژواک دره", "دانه_ی برف", "کوچه_ی نارنج", "آبشار یخی",
        "نقاش رویا", "طلوع دوباره", "شهاب تابستانی", "هزارتوی آینه", "بلور و باران",
    ];

    public static Catalog Build()
    {
        var musics = new List<Music>();
        foreach (var singer in Singers)
        {
            var album = Albums.FirstOrDefault(a => a.SingerId == singer.Id);
            for (var j = 0; j < singer.Songs; j++)
            {
                // Numbers run on across singers and also choose the title and the clip's file
                // name. Adding a song or moving a singer therefore renames everything after it.
                var id = musics.Count + 1;
                // Songs 0 to 4 go to the singer's first decade and to the album, which gives an
                // album exactly the five songs Validate asks for.
                var firstDecade = j < Catalog.MinimumPerCategory;
                // Genres alternate, so a singer with nine songs gets five of the first and four of
                // the second.
                var genre = Genres.First(g => g.Kind == singer.Genres[j % 2]);
                // Titles get their joiners here, not in the table. Album id 0 means no album, as
                // real ids start at 1, and the empty list is filled once the catalogue exists.
                musics.Add(new Music(id, N(Titles[id - 1]), singer.Id,
                    firstDecade && album is not null ? album.Id : 0, genre.Id,
                    singer.Decades[firstDecade ? 0 : 1], [], Catalog.ClipSeconds));
            }
        }

        var catalog = new Catalog(Singers, Albums, Genres, Decades, Tops, musics);
        foreach (var top in Tops)
        {
            foreach (var music in PickForTop(catalog, top))
                music.TopIds.Add(top.Id);
        }

        Validate(catalog);
        return catalog;
    }

    private static IEnumerable<Music> PickForTop(Catalog catalog, TopList top)
    {
        // Each list has its own generator, so the draws for one do not shift those of another.
        var rng = new Rng("top", top.Id);
        var candidates = catalog.Musics.Where(m => Fits(catalog, m, top.Rule)).ToList();
        rng.Shuffle(candidates);
        if (top.Rule != TopRule.Popular)
            return candidates.Take(12);

        // The all-time list has one hit of every singer, then a few more.
        var picks = catalog.Singers.Select(s => candidates.First(m => m.SingerId == s.Id)).ToList();
        picks.AddRange(candidates.Except(picks).Take(6));
        return picks;
    }

    /// <summary>
    /// Recent means decade ids 5 and 6 and Nostalgia ids 1 to 3, because Era runs one below the id.
    /// Popular falls to the last arm and accepts any song.
    /// </summary>
    private static bool Fits(Catalog catalog, Music music, TopRule rule)
    {
        var kind = catalog.GenreOf(music).Kind;
        var era = catalog.DecadeOf(music).Era;
        return rule switch
        {
            TopRule.Recent => era >= 4,
            TopRule.Love => kind is GenreKind.Pop or GenreKind.Traditional,
            TopRule.Energy => kind is GenreKind.Rock or GenreKind.Electronic or GenreKind.Rap,
            TopRule.Nostalgia => era <= 2,
            _ => true,
        };
    }

    /// <summary>The rules the back end relies on: a round can draw five distinct clips from any category.</summary>
    private static void Validate(Catalog catalog)
    {
        // Throws at the first broken rule, so later ones go unreported until it is mended.
        void Require(bool ok, string what)
        {
            if (!ok)
                throw new InvalidOperationException("Catalogue rule broken: " + what);
        }

        Require(catalog.Musics.Count <= Titles.Length, "a title for every music");
        Require(catalog.Musics.Select(m => m.Name).Distinct().Count() == catalog.Musics.Count, "unique music names");
        Require(catalog.Singers.Select(s => s.Name).Distinct().Count() == catalog.Singers.Count, "unique singer names");
        var min = Catalog.MinimumPerCategory;
        foreach (var s in catalog.Singers)
            Require(catalog.Musics.Count(m => m.SingerId == s.Id) >= min, $"singer {s.Id} has {min} musics");
        // Songs with album id 0 match no album here and count towards none.
        foreach (var a in catalog.Albums)
            Require(catalog.Musics.Count(m => m.AlbumId == a.Id) >= min, $"album {a.Id} has {min} musics");
        foreach (var g in catalog.Genres)
            Require(catalog.Musics.Count(m => m.GenreId == g.Id) >= min, $"genre {g.Id} has {min} musics");
        foreach (var d in catalog.Decades)
            Require(catalog.Musics.Count(m => m.DecadeId == d.Id) >= min, $"decade {d.Id} has {min} musics");
        // Holds only once Build has filled TopIds, so this check cannot run earlier.
        foreach (var t in catalog.Tops)
            Require(catalog.Musics.Count(m => m.TopIds.Contains(t.Id)) >= min, $"top {t.Id} has {min} musics");
    }
}
