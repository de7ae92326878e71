using Misc;
using Novira.Backend.Game;

namespace Novira.Backend.Tests;

/// <summary>A small catalogue: four singers of five clips each, three genres and three decades over them.</summary>
internal static class GameCatalogFixture
{
    public static GameCatalog Small()
    {
        var clips = new List<CatalogClip>();
        var singers = new List<CatalogCategory>();
        for (var singer = 1; singer <= 4; singer++)
        {
            var own = Enumerable.Range(1, 5)
                .Select(n => new CatalogClip(singer * 100 + n, $"ترانه {singer}-{n}", singer, $"خواننده {singer}"))
                .ToList();
            clips.AddRange(own);
            singers.Add(new CatalogCategory(MusicType.Singer, singer, $"خواننده {singer}", own));
        }

        // Genre g and decade g hold every clip whose number within its singer is g, g+1 or g+2 (mod 5):
        // twelve clips from all four singers.
        var genres = Enumerable.Range(1, 3).Select(g => new CatalogCategory(
            MusicType.Genre, g, $"ژانر {g}", clips.Where(c => (c.Id % 100 - g + 5) % 5 < 3).ToList()));
        var decades = Enumerable.Range(1, 3).Select(d => new CatalogCategory(
            MusicType.Decade, d, $"دهه ۶{d}", clips.Where(c => (c.Id % 100 - d + 5) % 5 < 3).ToList()));
        // Too few clips: never offered.
        var thinTop = new CatalogCategory(MusicType.Top, 1, "برتر", clips.Take(4).ToList());
        return new GameCatalog(singers.Concat(genres).Concat(decades).Append(thinTop), clips);
    }
}
