/*
 * Loads the content catalogue once and checks it against the files on disk, so that a bad entry
 * fails here and not in a player's round. ContentRoot finds the folder, the tests compare the
 * catalogue's lists with each other, and FileFor leads from an id to its picture or clip. PngSize
 * and Mp3Summary read the file headers themselves, without an image or audio library.
 * Mp3Summary.Read first skips a leading tag and then steps from frame to frame, adding up the
 * playing time.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Novira.Backend.Content;

namespace Novira.Backend.Tests;

/// <summary>
/// The committed catalogue in assets/content, read by the back end's own loader: a round must be able to
/// draw five distinct clips from any category, and every picture and clip it names must be there and be
/// what the client expects (256 x 256 PNG pictures, mono MP3 clips as long as the catalogue says).
/// </summary>
public sealed class ContentCatalogTests
{
    private const int RoundSize = 5;
    /// <summary>
    /// Static, because xUnit makes a new instance for each test. Lazy also keeps an exception from
    /// the loader, so a catalogue that fails to load fails each test that uses it with the same
    /// error.
    /// </summary>
    private static readonly Lazy<ContentCatalog> Shared = new(() => ContentCatalog.Load(ContentRoot()));

    private static ContentCatalog Catalog => Shared.Value;

    [Fact]
    public void Catalogue_has_enough_of_every_kind()
    {
        Assert.True(Catalog.Singers.Count >= 8, $"{Catalog.Singers.Count} singers");
        Assert.True(Catalog.Albums.Count >= 5, $"{Catalog.Albums.Count} albums");
        Assert.True(Catalog.Genres.Count >= 5, $"{Catalog.Genres.Count} genres");
        Assert.True(Catalog.Decades.Count >= 5, $"{Catalog.Decades.Count} decades");
        Assert.True(Catalog.Tops.Count >= 4, $"{Catalog.Tops.Count} top lists");
        Assert.True(Catalog.Musics.Count >= 80, $"{Catalog.Musics.Count} musics");
        // At least one decade name must contain a Persian digit, U+06F0 to U+06F9.
        Assert.Contains(Catalog.Decades, d => d.Name.Any(c => c is >= '\u06F0' and <= '\u06F9'));
    }

    /// <summary>
    /// These names must match the cases of IdsOf, where an unknown name falls through to the musics
    /// without an error.
    /// </summary>
    public static TheoryData<string> Lists => ["singers", "albums", "genres", "decades", "tops", "musics"];

    [Theory]
    [MemberData(nameof(Lists))]
    public void Ids_are_positive_and_unique(string list)
    {
        var ids = IdsOf(list);
        Assert.All(ids, id => Assert.True(id > 0, $"{list}: id {id}"));
        // Ids 3, 3, 5 give the repeated list [3], so the message names the culprits.
        var repeated = ids.GroupBy(id => id).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(repeated.Count == 0, $"{list}: repeated ids {string.Join(", ", repeated)}");
    }

    public static TheoryData<string> Categories => ["singer", "album", "genre", "decade", "top"];

    [Theory]
    [MemberData(nameof(Categories))]
    public void Every_category_holds_a_full_round_of_distinct_musics(string kind)
    {
        var (ids, belongs) = CategoryOf(kind);
        // Counts distinct music ids per category, so an entry listed twice does not help to fill a
        // round; a category with 4 is reported as "id (4)".
        var underfilled = ids
            .Select(id => (Id: id, Count: Catalog.Musics.Where(m => belongs(m, id)).Select(m => m.Id).Distinct().Count()))
            .Where(c => c.Count < RoundSize)
            .ToList();
        Assert.True(underfilled.Count == 0,
            $"{kind}s with fewer than {RoundSize} musics: {string.Join(", ", underfilled.Select(c => $"{c.Id} ({c.Count})"))}");
    }

    [Fact]
    public void Every_music_points_at_existing_categories()
    {
        var singers = Catalog.Singers.Select(s => s.Id).ToHashSet();
        var albums = Catalog.Albums.ToDictionary(a => a.Id);
        var genres = Catalog.Genres.Select(g => g.Id).ToHashSet();
        var decades = Catalog.Decades.Select(d => d.Id).ToHashSet();
        var tops = Catalog.Tops.Select(t => t.Id).ToHashSet();
        Assert.All(Catalog.Albums, a => Assert.Contains(a.SingerId, singers));
        Assert.All(Catalog.Musics, m =>
        {
            Assert.Contains(m.SingerId, singers);
            Assert.Contains(m.GenreId, genres);
            Assert.Contains(m.DecadeId, decades);
            // Album 0 means the music has no album. For any other id the lookup throws if the
            // album does not exist, and the album's singer must be the music's singer.
            if (m.AlbumId != 0)
                Assert.Equal(albums[m.AlbumId].SingerId, m.SingerId);
            Assert.All(m.TopIds, top => Assert.Contains(top, tops));
            Assert.Equal(m.TopIds.Count, m.TopIds.Distinct().Count());
        });
    }

    [Fact]
    public void Music_and_singer_names_are_unique_and_not_blank()
    {
        foreach (var (what, names) in new[]
                 {
                     ("music", Catalog.Musics.Select(m => m.Name).ToList()),
                     ("singer", Catalog.Singers.Select(s => s.Name).ToList()),
                 })
        {
            Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n), $"blank {what} name"));
            // Names are compared exactly, so two that differ only in case or spacing count as
            // different.
            var repeated = names.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
            Assert.True(repeated.Count == 0, $"repeated {what} names: {string.Join(", ", repeated)}");
        }
    }

    [Fact]
    public void Every_picture_is_a_square_256_png_and_the_banners_are_wide()
    {
        // Paths are gathered with a label first, so that a failure can say which entry has no
        // picture.
        var pictures = new List<(string What, string? Path)>();
        pictures.AddRange(Catalog.Singers.Select(s => ($"singer {s.Id}", Catalog.FileFor(ContentKind.Singer, s.Id))));
        pictures.AddRange(Catalog.Albums.Select(a => ($"album {a.Id}", Catalog.FileFor(ContentKind.Album, a.Id))));
        pictures.AddRange(Catalog.Genres.Select(g => ($"genre {g.Id}", Catalog.FileFor(ContentKind.Genre, g.Id))));
        pictures.AddRange(Catalog.Decades.Select(d => ($"decade {d.Id}", Catalog.FileFor(ContentKind.Decade, d.Id))));
        pictures.AddRange(Catalog.Tops.Select(t => ($"top {t.Id}", Catalog.FileFor(ContentKind.Top, t.Id))));
        pictures.AddRange(Catalog.Musics.Select(m => ($"music {m.Id}", Catalog.FileFor(ContentKind.Music, m.Id))));

        Assert.All(pictures, p =>
        {
            Assert.True(p.Path is not null, $"picture of {p.What} is missing");
            Assert.Equal((256, 256), PngSize(p.Path!));
        });
        foreach (var banner in new[] { Catalog.ShopBanner, Catalog.LeagueBanner })
        {
            Assert.True(banner is not null && File.Exists(banner), $"banner {banner} is missing");
            var (width, height) = PngSize(banner!);
            // Banners have no fixed size; they only have to be wider than they are high.
            Assert.True(width > height, $"{banner} is {width} x {height}");
        }
    }

    [Fact]
    public void Every_clip_is_a_mono_mp3_at_least_ten_seconds_long_as_listed()
    {
        Assert.All(Catalog.Musics, m =>
        {
            var path = Catalog.FileFor(ContentKind.Clip, m.Id);
            Assert.True(path is not null, $"clip of music {m.Id} is missing");
            Assert.True(m.DurationSeconds >= 10, $"music {m.Id} lists {m.DurationSeconds} s");
            var clip = Mp3Summary.Read(File.ReadAllBytes(path!));
            Assert.True(clip.Mono, $"clip {m.Id} is not mono");
            // This is the highest bitrate of any frame, so a single frame above 64 fails the clip.
            Assert.True(clip.KbitPerSecond <= 64, $"clip {m.Id} is {clip.KbitPerSecond} kbit/s");
            // The encoder pads the end by up to a few frames; the catalogue may not claim more than the file holds.
            Assert.InRange(clip.Seconds, m.DurationSeconds - 0.05, m.DurationSeconds + 0.3);
        });
    }

    [Fact]
    public void Content_folder_stays_small_enough_to_commit()
    {
        // Only these three kinds of file count towards the limit of 25 x 1024 x 1024 bytes; others
        // in the folder are ignored.
        var bytes = new DirectoryInfo(ContentRoot()).EnumerateFiles("*", SearchOption.AllDirectories)
            .Where(f => f.Extension is ".mp3" or ".png" or ".json")
            .Sum(f => f.Length);
        Assert.True(bytes < 25L * 1024 * 1024, $"assets/content holds {bytes / 1024 / 1024} MB of content");
    }

    [Fact]
    public void Mp3_reader_rejects_a_file_that_is_not_mpeg_audio()
    {
        // A PNG starts with byte 0x89, which is neither a tag nor a frame's sync bits, so reading
        // stops at byte 0.
        var png = File.ReadAllBytes(Catalog.FileFor(ContentKind.Genre, Catalog.Genres[0].Id)!);
        Assert.Throws<InvalidDataException>(() => Mp3Summary.Read(png));
    }

    private static List<int> IdsOf(string list) => list switch
    {
        "singers" => Catalog.Singers.Select(s => s.Id).ToList(),
        "albums" => Catalog.Albums.Select(a => a.Id).ToList(),
        "genres" => Catalog.Genres.Select(g => g.Id).ToList(),
        "decades" => Catalog.Decades.Select(d => d.Id).ToList(),
        "tops" => Catalog.Tops.Select(t => t.Id).ToList(),
        _ => Catalog.Musics.Select(m => m.Id).ToList(),
    };

    /// <summary>
    /// Pairs a category's ids with the test for membership. A music has one singer, album, genre
    /// and decade but may be in several top lists, hence Contains in the last case.
    /// </summary>
    private static (IEnumerable<int> Ids, Func<CatalogMusic, int, bool> Belongs) CategoryOf(string kind) => kind switch
    {
        "singer" => (Catalog.Singers.Select(s => s.Id), (m, id) => m.SingerId == id),
        "album" => (Catalog.Albums.Select(a => a.Id), (m, id) => m.AlbumId == id),
        "genre" => (Catalog.Genres.Select(g => g.Id), (m, id) => m.GenreId == id),
        "decade" => (Catalog.Decades.Select(d => d.Id), (m, id) => m.DecadeId == id),
        _ => (Catalog.Tops.Select(t => t.Id), (m, id) => m.TopIds.Contains(id)),
    };

    private static (int Width, int Height) PngSize(string path)
    {
        // 24 bytes reach just far enough: an 8-byte signature, 8 bytes of chunk length and type,
        // then width at 16 and height at 20, both big-endian. A shorter file makes ReadExactly
        // throw.
        var head = new byte[24];
        using (var file = File.OpenRead(path))
            file.ReadExactly(head);
        Assert.True(head.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }),
            $"{path} is not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    /// <summary>The folder the back end would serve: beside the tests, or assets/content of this repository.</summary>
    private static string ContentRoot([CallerFilePath] string sourceFile = "")
    {
        // The compiler fills in sourceFile with the path of this source, so call the method
        // without an argument. An empty or missing start folder is dropped by the Directory.Exists
        // filter.
        var starts = new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? "", Environment.CurrentDirectory };
        foreach (var start in starts.Where(Directory.Exists))
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "content");
                // The catalogue file itself must be there, so an assets/content folder without it
                // does not end the climb towards the root.
                if (File.Exists(Path.Combine(candidate, ContentCatalog.FileName)))
                    return candidate;
            }
        }

        throw new DirectoryNotFoundException("assets/content with " + ContentCatalog.FileName + " was not found.");
    }
}

/// <summary>Walks the MPEG audio frames of an MP3 file: channel mode, bitrate and playing time.</summary>
internal sealed record Mp3Summary(bool Mono, int KbitPerSecond, double Seconds)
{
    /// <summary>
    /// Indexed by the header's 4-bit bitrate field. Read refuses 0 and 15, so the leading 0 is
    /// never used and a sixteenth entry is not needed.
    /// </summary>
    private static readonly int[] Mpeg1Layer3Kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] Mpeg2Layer3Kbps = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    /// <summary>
    /// Indexed by the header's version field: 0 is MPEG 2.5, 1 is reserved and so empty, 2 is MPEG
    /// 2 and 3 is MPEG 1.
    /// </summary>
    private static readonly int[][] SampleRates = [[11025, 12000, 8000], [], [22050, 24000, 16000], [44100, 48000, 32000]];

    public static Mp3Summary Read(byte[] data)
    {
        var pos = SkipId3(data);
        int frames = 0, maxKbps = 0;
        var mono = true;
        var samples = 0.0;
        while (pos + 4 <= data.Length)
        {
            var header = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            // Each frame starts with eleven set bits. Anything else is an error, except an ID3v1
            // tag, which begins with "TAG" and marks the end of the audio.
            if ((header & 0xFFE00000) != 0xFFE00000)
            {
                if (data.AsSpan(pos).StartsWith("TAG"u8))
                    break;
                throw new InvalidDataException($"No MPEG frame at byte {pos}.");
            }

            var version = (int)(header >> 19) & 3;
            var layer = (int)(header >> 17) & 3;
            var bitrateIndex = (int)(header >> 12) & 15;
            var rateIndex = (int)(header >> 10) & 3;
            // Refuses the reserved version and sample rate, layers other than III (field value 1),
            // and bitrates the tables cannot answer, before any table is indexed.
            if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3)
                throw new InvalidDataException($"Not a Layer III frame at byte {pos}.");
            var mpeg1 = version == 3;
            var kbps = (mpeg1 ? Mpeg1Layer3Kbps : Mpeg2Layer3Kbps)[bitrateIndex];
            var rate = SampleRates[version][rateIndex];
            var padding = (int)(header >> 9) & 1;
            // Channel mode 3 is single channel; one frame in another mode makes the whole clip not
            // mono.
            mono &= ((header >> 6) & 3) == 3;
            maxKbps = Math.Max(maxKbps, kbps);
            var perFrame = mpeg1 ? 1152 : 576;
            // Time is summed frame by frame, so a variable bitrate does not matter: 1152 samples
            // at 44100 Hz add about 0.026 s.
            samples += (double)perFrame / rate;
            // Frame length in bytes, rounded down, plus one if the padding bit is set. At 64
            // kbit/s and 44100 Hz in MPEG 1, 144 x 64 x 1000 / 44100 gives 208, or 209 with
            // padding.
            pos += (mpeg1 ? 144 : 72) * kbps * 1000 / rate + padding;
            frames++;
        }

        // Without this check an empty file would pass as mono with 0 seconds, since mono starts
        // out true.
        if (frames == 0)
            throw new InvalidDataException("No MPEG frames.");
        return new Mp3Summary(mono, maxKbps, samples);
    }

    private static int SkipId3(byte[] data)
    {
        if (data.Length < 10 || !data.AsSpan().StartsWith("ID3"u8))
            return 0;
        // Each size byte carries 7 bits: 0, 0, 2, 1 means 2 x 128 + 1 = 257. The size leaves out
        // the 10-byte tag header, so audio starts at 267. A size beyond the end of the data leaves
        // Read with no frames, which it rejects.
        var size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
        return 10 + size;
    }
}
