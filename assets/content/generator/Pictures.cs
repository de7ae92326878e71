/*
 * Draws the catalogue's images with SkiaSharp and writes them as PNG files. PaintAll is the way
 * in: it builds a short-lived instance, which loads two fonts, walks the catalogue lists and
 * disposes the fonts at the end. Save gives each painter a fresh canvas, encodes the result and
 * counts the file. The painters layer shapes from back to front and add their text last, so it
 * stays on top. PathOf and the banner constants name the files for the painter and for the JSON
 * writer alike.
 */
using Novira.ContentGenerator.Art;
using SkiaSharp;
using static Novira.ContentGenerator.Art.Shapes;

namespace Novira.ContentGenerator;

/// <summary>
/// Paints every picture of the catalogue: square 256 x 256 pictures for the categories and musics and two
/// wide banners. Colours follow the singer (a music's cover shares its singer's hue), motifs follow the
/// genre, and the decade ages the look (sepia, grain and vignette for the oldest).
/// </summary>
internal sealed class Pictures : IDisposable
{
    public const string ShopBanner = "images/shopbanner.png";
    public const string LeagueBanner = "images/leaguebanner.png";
    private const int Size = 256;
    private static readonly SKRect Square = new(0, 0, Size, Size);

    private readonly Catalog _catalog;
    private readonly string _root;
    private readonly PersianText _bold;
    private readonly PersianText _regular;
    /// <summary>
    /// Counts files written, not distinct names: two items of one kind with the same id would
    /// overwrite one file but count twice.
    /// </summary>
    private int _count;

    private Pictures(Catalog catalog, string root, string fonts)
    {
        _catalog = catalog;
        _root = root;
        _bold = new PersianText(Path.Combine(fonts, "Vazirmatn-Bold.ttf"));
        _regular = new PersianText(Path.Combine(fonts, "Vazirmatn-Regular.ttf"));
    }

    /// <summary>
    /// The path is relative to the content root and uses forward slashes because it also goes into
    /// the JSON. For example, kind album and id 7 give images/album_7.png.
    /// </summary>
    public static string PathOf(string kind, int id) => $"images/{kind}_{id}.png";

    public static int PaintAll(Catalog catalog, string root, string fonts)
    {
        // The using declaration releases both fonts even when a painter throws; pictures saved
        // before that point stay on disk.
        using var pictures = new Pictures(catalog, root, fonts);
        pictures.PaintEverything();
        return pictures._count;
    }

    public void Dispose()
    {
        _bold.Dispose();
        _regular.Dispose();
    }

    private void PaintEverything()
    {
        // The kind strings here must equal those passed to PathOf by CatalogWriter, otherwise the
        // JSON would point at files that are not written.
        foreach (var s in _catalog.Singers) Save(PathOf("singer", s.Id), Size, Size, c => PaintSinger(c, s));
        foreach (var a in _catalog.Albums) Save(PathOf("album", a.Id), Size, Size, c => PaintAlbum(c, a));
        foreach (var g in _catalog.Genres) Save(PathOf("genre", g.Id), Size, Size, c => PaintGenre(c, g));
        foreach (var d in _catalog.Decades) Save(PathOf("decade", d.Id), Size, Size, c => PaintDecade(c, d));
        foreach (var t in _catalog.Tops) Save(PathOf("top", t.Id), Size, Size, c => PaintTop(c, t));
        foreach (var m in _catalog.Musics) Save(PathOf("music", m.Id), Size, Size, c => PaintCover(c, m));
        Save(ShopBanner, 1000, 400, PaintShopBanner);
        Save(LeagueBanner, 1000, 400, PaintLeagueBanner);
    }

    /// <summary>
    /// The images folder under the root must already exist, since writing the file does not create
    /// directories. An existing picture of the same name is replaced.
    /// </summary>
    private void Save(string relative, int width, int height, Action<SKCanvas> paint)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        // The canvas is disposed before the bitmap is read, so drawing has finished by the time
        // the pixels are turned into an image.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Black);
            paint(canvas);
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(_root, relative), png.ToArray());
        _count++;
    }

    // ------------------------------------------------------------ text

    private void Title(SKCanvas canvas, PersianText font, string text, float centerX, float baseline, float size, float maxWidth,
        SKColor color, byte shadow = 160)
    {
        // The shadow falls straight down and scales with the text: at size 28 it is offset by 2
        // pixels and blurred by about 2.3. This keeps small subtitles and large banner titles in
        // proportion.
        using var dropShadow = SKImageFilter.CreateDropShadow(0, size / 14, size / 12, size / 12, SKColors.Black.WithAlpha(shadow));
        using var paint = new SKPaint { Color = color, IsAntialias = true, ImageFilter = dropShadow };
        font.DrawCentered(canvas, text, centerX, baseline, size, maxWidth, paint);
    }

    /// <summary>A dark band across the bottom with the item's name, readable on any background.</summary>
    private void NameBand(SKCanvas canvas, string name, string? subtitle = null)
    {
        // A subtitle needs a second line, so the band starts 18 pixels higher.
        var top = subtitle is null ? 190f : 172f;
        // The fade reaches its full darkness at 45 percent of the band and the last colour holds
        // below that. With no subtitle that is 190 + 0.45 * 66, about y 220, so most of the text
        // at baseline 236 sits on the dark part.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, Size),
            [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(190)], [0f, 0.45f], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        canvas.DrawRect(0, top, Size, Size - top, paint);
        if (subtitle is null)
            Title(canvas, _bold, name, Size / 2f, 236, 28, 232, SKColors.White);
        else
        {
            Title(canvas, _bold, name, Size / 2f, 222, 26, 232, SKColors.White);
            Title(canvas, _regular, subtitle, Size / 2f, 246, 15, 220, SKColors.White.WithAlpha(215));
        }
    }

    // ------------------------------------------------------------ singers and albums

    private void PaintSinger(SKCanvas canvas, Singer singer)
    {
        // This generator serves one picture. Its draws are taken in sequence, so adding, removing
        // or reordering one changes the values the later steps receive.
        var rng = new Rng("singer-picture", singer.Id);
        var hue = singer.Hue;
        Gradient(canvas, Square, Hsv(hue, 55, 90), Hsv(hue + 40, 80, 35), 120);
        Rays(canvas, 128, 100, rng.Next(9, 16), Hsv(hue + 20, 20, 100, 34), rng.Range(0, 30));
        Glow(canvas, 128, 100, 90, Hsv(hue + 180, 35, 100, 120));

        var shade = Hsv(hue, 65, 16);
        using var body = Fill(shade);
        // The id picks the hair here and the accessory below, giving six combinations. Id 4, for
        // instance, has 4 % 3 = 1 for long hair and 4 % 2 = 0 for headphones.
        var hair = singer.Id % 3;
        // Long hair goes down before the shoulders and head. They share one dark paint, so the
        // parts merge into a single silhouette.
        if (hair == 1)
            canvas.DrawRoundRect(new SKRect(80, 62, 176, 190), 40, 40, body);
        using (var builder = new SKPathBuilder())
        {
            // The outline starts and ends at y 260, just below the 256-pixel canvas, so the
            // closing edge of the shoulders is not visible.
            builder.MoveTo(36, 260);
            builder.CubicTo(36, 178, 88, 156, 128, 156);
            builder.CubicTo(168, 156, 220, 178, 220, 260);
            builder.Close();
            using var shoulders = builder.Detach();
            canvas.DrawPath(shoulders, body);
        }

        canvas.DrawRect(114, 130, 28, 34, body);
        canvas.DrawCircle(128, 102, 40, body);
        if (hair == 0)
            canvas.DrawArc(new SKRect(86, 58, 170, 136), 180, 180, true, body);
        if (hair == 2)
            canvas.DrawCircle(128, 54, 18, body);

        // Adding 180 to the hue takes the opposite colour, which makes the accessory stand out
        // from a background and figure built on the singer's own hue.
        using var accent = Stroke(Hsv(hue + 180, 60, 100, 230), 7);
        if (singer.Id % 2 == 0)
        {
            canvas.DrawArc(new SKRect(80, 56, 176, 150), 190, 160, false, accent);
            using var cup = Fill(Hsv(hue + 180, 60, 100, 230));
            canvas.DrawRoundRect(new SKRect(76, 92, 92, 126), 6, 6, cup);
            canvas.DrawRoundRect(new SKRect(164, 92, 180, 126), 6, 6, cup);
        }
        else
        {
            using var mic = Fill(Hsv(hue + 180, 50, 100, 235));
            canvas.DrawLine(188, 250, 176, 170, accent);
            canvas.DrawCircle(174, 158, 15, mic);
        }

        NameBand(canvas, singer.Name);
    }

    private static void Rays(SKCanvas canvas, float cx, float cy, int count, SKColor color, double offset)
    {
        using var paint = Fill(color);
        for (var i = 0; i < count; i++)
        {
            // Wedges start 360 / count degrees apart and span half of that, so rays and gaps are
            // equally wide. A count of 12 gives a ray of 15 degrees every 30. The offset is in
            // degrees and is converted here.
            var a0 = (float)((i * 2 * Math.PI / count) + offset / 180 * Math.PI);
            var a1 = a0 + (float)(Math.PI / count);
            using var builder = new SKPathBuilder();
            builder.MoveTo(cx, cy);
            // A length of 400 runs past the corners of the square pictures, where the canvas edge
            // cuts it. On the wide shop banner the rays from x 250 end near x 650.
            builder.LineTo(cx + 400 * MathF.Cos(a0), cy + 400 * MathF.Sin(a0));
            builder.LineTo(cx + 400 * MathF.Cos(a1), cy + 400 * MathF.Sin(a1));
            builder.Close();
            using var wedge = builder.Detach();
            canvas.DrawPath(wedge, paint);
        }
    }

    private void PaintAlbum(SKCanvas canvas, Album album)
    {
        var rng = new Rng("album-picture", album.Id);
        // First throws when no singer has this id, so an album with an unknown SingerId stops the
        // run. The shift of 25 keeps the album near its singer's colour without matching it.
        var hue = _catalog.Singers.First(s => s.Id == album.SingerId).Hue + 25;
        Gradient(canvas, Square, Hsv(hue, 45, 95), Hsv(hue + 70, 70, 45), 45);

        // The record slides out of its sleeve to the right.
        using var vinyl = Fill(new SKColor(18, 18, 22));
        canvas.DrawCircle(162, 104, 88, vinyl);
        using var groove = Stroke(new SKColor(52, 52, 60), 1);
        // Rings run from radius 34 to 84 in steps of 5, which keeps them between the label at 28
        // and the rim at 88.
        for (var r = 34; r < 86; r += 5)
            canvas.DrawCircle(162, 104, r, groove);
        using var shine = Stroke(SKColors.White.WithAlpha(40), 10);
        canvas.DrawArc(new SKRect(94, 36, 230, 172), 200, 50, false, shine);
        using var label = Fill(Hsv(hue + 180, 70, 95));
        canvas.DrawCircle(162, 104, 28, label);
        using var hole = Fill(new SKColor(18, 18, 22));
        canvas.DrawCircle(162, 104, 4, hole);

        // Drawn after the record to cover its left part: the disc spans x 74 to 250 and the sleeve
        // ends at 150.
        var sleeve = new SKRect(16, 16, 150, 190);
        using var sleeveShadow = Fill(SKColors.Black.WithAlpha(90));
        canvas.DrawRect(sleeve.Left + 5, sleeve.Top + 5, sleeve.Width, sleeve.Height, sleeveShadow);
        Gradient(canvas, sleeve, Hsv(hue + 10, 70, 80), Hsv(hue - 30, 80, 55), 90);
        // The patterns draw beyond the sleeve, so they are clipped to it. Restore must follow, or
        // the clip would also cut the name band.
        canvas.Save();
        canvas.ClipRect(sleeve);
        SleevePattern(canvas, sleeve, album.Id % 3, Hsv(hue + 180, 40, 100, 90), rng);
        canvas.Restore();
        NameBand(canvas, album.Name, _catalog.Singers.First(s => s.Id == album.SingerId).Name);
    }

    private static void SleevePattern(SKCanvas canvas, SKRect rect, int kind, SKColor color, Rng rng)
    {
        using var line = Stroke(color, 6);
        using var dot = Fill(color);
        switch (kind)
        {
            case 0:
                // Each line climbs 200 pixels to the right on its way up, so the first ones start
                // far to the left of the sleeve in order to fill its upper left corner.
                for (var x = -200f; x < 200; x += 18)
                    canvas.DrawLine(rect.Left + x, rect.Bottom, rect.Left + x + 200, rect.Top, line);
                break;
            case 1:
                // The half side grows from 10 to 138, past the sleeve's half height of 87, so the
                // pattern reaches the corners and the caller's clip trims the rest.
                for (var r = 10f; r < 140; r += 16)
                    canvas.DrawRect(SKRect.Create(rect.MidX - r, rect.MidY - r, 2 * r, 2 * r), line);
                break;
            default:
                for (var k = 0; k < 40; k++)
                    canvas.DrawCircle(rect.Left + (float)rng.Range(0, rect.Width), rect.Top + (float)rng.Range(0, rect.Height),
                        (float)rng.Range(3, 14), dot);
                break;
        }
    }

    // ------------------------------------------------------------ genres, decades, tops

    private static readonly float[] GenreHues = [330, 35, 0, 190, 140, 270];

    private void PaintGenre(SKCanvas canvas, Genre genre)
    {
        var rng = new Rng("genre-picture", genre.Id);
        var hue = GenreHues[(int)genre.Kind];
        // Hues are passed on without wrapping: 330 + 50 reaches Hsv as 380.
        Gradient(canvas, Square, Hsv(hue, 70, 85), Hsv(hue + 50, 85, 30), 60);
        Motif(canvas, genre.Kind, Square, hue, rng, 1f);
        Title(canvas, _bold, genre.Name, 128, 150, 54, 220, SKColors.White, 200);
    }

    /// <summary>The genre's visual signature, used on its own picture and, smaller, on its songs' covers.</summary>
    private static void Motif(SKCanvas canvas, GenreKind kind, SKRect area, float hue, Rng rng, float strength)
    {
        // The cast drops the fraction, so strength 0.85 gives 127 and strength 1 gives 150.
        // Strength must stay at or below 1.7 for the result to fit in a byte.
        var alpha = (byte)(150 * strength);
        switch (kind)
        {
            case GenreKind.Pop:
                for (var k = 0; k < 18; k++)
                {
                    var x = area.Left + (float)rng.Range(0, area.Width);
                    var y = area.Top + (float)rng.Range(0, area.Height);
                    Glow(canvas, x, y, (float)rng.Range(12, 48), Hsv(hue + (float)rng.Range(-60, 60), 40, 100, alpha));
                }

                using (var heart = Heart(area.MidX + (float)rng.Range(-60, 60), area.MidY - 50, 26))
                using (var paint = Fill(SKColors.White.WithAlpha((byte)(110 * strength))))
                    canvas.DrawPath(heart, paint);
                break;
            case GenreKind.Traditional:
                using (var tile = Stroke(Hsv(hue + 20, 30, 100, alpha), 3))
                {
                    // Stars of radius 28 sit 64 pixels apart with a small circle in the middle of
                    // each gap. The loops run 32 past the area so its right and bottom edges are
                    // covered too; the full square gets 5 by 5 stars.
                    for (var x = area.Left; x <= area.Right + 32; x += 64)
                    {
                        for (var y = area.Top; y <= area.Bottom + 32; y += 64)
                        {
                            using var star = EightPointStar(x, y, 28);
                            canvas.DrawPath(star, tile);
                            canvas.DrawCircle(x + 32, y + 32, 10, tile);
                        }
                    }
                }

                break;
            case GenreKind.Rock:
                for (var k = 0; k < 4; k++)
                {
                    using var bolt = Bolt(area.Left + (float)rng.Range(30, area.Width - 30), area.Top + (float)rng.Range(40, area.Height - 40),
                        (float)rng.Range(40, 90));
                    using var paint = Fill(Hsv(hue + (float)rng.Range(20, 60), 80, 100, alpha));
                    canvas.DrawPath(bolt, paint);
                }

                break;
            case GenreKind.Electronic:
                using (var grid = Stroke(Hsv(hue + 140, 70, 100, (byte)(alpha / 2)), 1.5f))
                {
                    for (var x = area.Left; x <= area.Right; x += 16)
                        canvas.DrawLine(x, area.Top, x, area.Bottom, grid);
                    for (var y = area.Top; y <= area.Bottom; y += 16)
                        canvas.DrawLine(area.Left, y, area.Right, y, grid);
                }

                using (var bar = Fill(Hsv(hue + 150, 60, 100, alpha)))
                {
                    // Twelve equal slots fill the width, and each bar leaves 2 pixels free on both
                    // sides. On the 256-pixel square a slot is about 21.3 wide and its bar about
                    // 17.3.
                    var width = area.Width / 12f;
                    for (var k = 0; k < 12; k++)
                    {
                        var h = (float)rng.Range(0.15, 0.7) * area.Height;
                        canvas.DrawRoundRect(SKRect.Create(area.Left + k * width + 2, area.Bottom - h, width - 4, h), 3, 3, bar);
                    }
                }

                break;
            case GenreKind.Fusion:
                for (var k = 0; k < 7; k++)
                {
                    using var arc = Stroke(Hsv(hue + (k % 2 == 0 ? 0 : 150), 60, 100, alpha), (float)rng.Range(5, 14));
                    var r = (float)rng.Range(30, area.Width * 0.55);
                    var c = new SKPoint(area.MidX + (float)rng.Range(-50, 50), area.MidY + (float)rng.Range(-50, 50));
                    canvas.DrawArc(new SKRect(c.X - r, c.Y - r, c.X + r, c.Y + r), (float)rng.Range(0, 360), (float)rng.Range(90, 240), false, arc);
                }

                break;
            default:
                canvas.Save();
                // The stripes overhang the area by 100 pixels on each side so that the tilt does
                // not expose their ends. The rotation is undone before the speakers are drawn,
                // which keeps those two level.
                canvas.RotateDegrees(-20, area.MidX, area.MidY);
                for (var k = -4; k < 8; k++)
                {
                    // The remainder keeps the sign of k in C#, so the first stripes shift the hue
                    // backwards: k = -4 gives -1 and a shift of -40. The k % 2 test alternates
                    // bright and dark stripes and works for negative k as well.
                    using var stripe = Fill(Hsv(hue + (k % 3) * 40, 70, k % 2 == 0 ? 100 : 20, alpha));
                    canvas.DrawRect(area.Left - 100, area.Top + k * 36, area.Width + 200, 18, stripe);
                }

                canvas.Restore();
                using (var speaker = Stroke(SKColors.White.WithAlpha(alpha), 6))
                {
                    canvas.DrawCircle(area.Left + area.Width * 0.28f, area.MidY + 40, 26, speaker);
                    canvas.DrawCircle(area.Left + area.Width * 0.72f, area.MidY + 40, 26, speaker);
                }

                break;
        }
    }

    /// <summary>
    /// Indexed by Era, which must lie between 0 and 5; another value throws in PaintDecade.
    /// </summary>
    private static readonly (float Hue, float Saturation)[] EraColours = [(30, 45), (15, 65), (285, 55), (320, 80), (95, 45), (215, 75)];

    private void PaintDecade(SKCanvas canvas, Decade decade)
    {
        var (hue, saturation) = EraColours[decade.Era];
        Gradient(canvas, Square, Hsv(hue, saturation, 90), Hsv(hue + 40, saturation + 15, 30), 90);

        // A setting sun cut by horizontal stripes: the shared look of all decade pictures.
        using (var sun = Fill(Hsv(hue + 30, saturation - 10, 100, 200)))
            canvas.DrawCircle(128, 150, 78, sun);
        // The stripes use the same colour as the end of the background gradient, so they look like
        // gaps in the sun. They thicken downwards, from 2 pixels at y 160 to 10 at y 225.
        using (var cut = Fill(Hsv(hue + 40, saturation + 15, 30)))
        {
            for (var k = 0; k < 6; k++)
                canvas.DrawRect(40, 160 + k * 13, 176, 2 + k * 1.6f, cut);
        }

        if (decade.Era <= 1)
        {
            // Ageing comes before the titles so that grain and darkened edges do not cover the
            // text.
            Grain(canvas, Square, decade.Id, 70);
            Vignette(canvas, Square, 170);
        }

        Title(canvas, _bold, "دهه", 128, 62, 34, 200, SKColors.White);
        // Labels longer than two characters start at a smaller size, 78 instead of 100.
        Title(canvas, _bold, decade.Label, 128, 170, decade.Label.Length > 2 ? 78 : 100, 220, SKColors.White, 210);
    }

    private void PaintTop(SKCanvas canvas, TopList top)
    {
        // This switch and the icon switch below choose by the same rule and should change
        // together. A rule listed in neither gets hue 260 and a star.
        var hue = top.Rule switch
        {
            TopRule.Recent => 20f,
            TopRule.Popular => 45f,
            TopRule.Love => 340f,
            TopRule.Energy => 200f,
            _ => 260f,
        };
        Gradient(canvas, Square, Hsv(hue, 65, 95), Hsv(hue + 30, 85, 35), 135);
        // The id turns the rays by 7 degrees per step, so neighbouring lists with the same rule
        // still differ slightly.
        Rays(canvas, 128, 96, 12, SKColors.White.WithAlpha(28), top.Id * 7);
        using (var rosette = Star(128, 96, 74, 62, 16))
        using (var paint = Fill(Hsv(hue + 10, 30, 100)))
            canvas.DrawPath(rosette, paint);
        using (var inner = Fill(Hsv(hue, 75, 80)))
            canvas.DrawCircle(128, 96, 54, inner);

        using var icon = top.Rule switch
        {
            TopRule.Recent => Flame(128, 100, 38),
            TopRule.Popular => Crown(128, 100, 36),
            TopRule.Love => Heart(128, 98, 30),
            TopRule.Energy => Bolt(128, 96, 40),
            _ => Star(128, 98, 36, 15, 5),
        };
        using (var paint = Fill(SKColors.White))
            canvas.DrawPath(icon, paint);
        NameBand(canvas, top.Name);
    }

    // ------------------------------------------------------------ music covers

    private void PaintCover(SKCanvas canvas, Music music)
    {
        var rng = new Rng("cover", music.Id);
        var singer = _catalog.SingerOf(music);
        var genre = _catalog.GenreOf(music);
        var era = _catalog.DecadeOf(music).Era;
        var hue = singer.Hue + (float)rng.Range(-25, 25);

        // Eras above 1 get no paint, and a using statement accepts null. Era 0 is toned more
        // strongly than era 1.
        using (var aged = era <= 1 ? new SKPaint { ColorFilter = Sepia(era == 0 ? 0.75f : 0.45f) } : null)
        {
            if (aged is not null)
                canvas.SaveLayer(aged);
            Gradient(canvas, Square, Hsv(hue, 65, 95), Hsv(hue + (float)rng.Range(40, 140), 80, 35), (float)rng.Range(0, 360));
            Glow(canvas, (float)rng.Range(40, 216), (float)rng.Range(30, 150), (float)rng.Range(60, 120), Hsv(hue + 180, 40, 100, 120));
            // The area starts 10 pixels outside the canvas and runs 10 past its right side, so the
            // motif bleeds over the edges. It ends at y 200, since the name band darkens what lies
            // below.
            Motif(canvas, genre.Kind, SKRect.Create(-10, -10, 276, 210), hue + (float)rng.Range(-30, 30), rng, 0.85f);
            Emblem(canvas, music, hue, rng);
            if (aged is not null)
                canvas.Restore();
        }

        // Surface effects by era: grain and vignette up to 1, a faint warm veil for 2, a dark scan
        // line every 4 pixels for 3. Later eras stay clean.
        switch (era)
        {
            case <= 1:
                Grain(canvas, Square, music.Id, (byte)(era == 0 ? 90 : 60));
                Vignette(canvas, Square, 160);
                break;
            case 2:
                using (var fade = Fill(new SKColor(255, 240, 220, 40)))
                    canvas.DrawRect(Square, fade);
                break;
            case 3:
                using (var scan = Stroke(SKColors.Black.WithAlpha(45), 1))
                {
                    for (var y = 1; y < Size; y += 4)
                        canvas.DrawLine(0, y, Size, y, scan);
                }

                break;
        }

        NameBand(canvas, music.Name, singer.Name);
    }

    /// <summary>A central shape of the cover's own, so covers of one singer and genre still look different.</summary>
    private static void Emblem(SKCanvas canvas, Music music, float hue, Rng rng)
    {
        var cx = (float)rng.Range(70, 186);
        var cy = (float)rng.Range(60, 120);
        var r = (float)rng.Range(34, 56);
        using var paint = Fill(Hsv(hue + (float)rng.Range(120, 240), 55, 100, 210));
        using var ring = Stroke(SKColors.White.WithAlpha(200), 4);
        // Covers with consecutive ids get different base shapes, while the draws above vary
        // position, size and colour within a shape.
        switch (music.Id % 5)
        {
            case 0:
                canvas.DrawCircle(cx, cy, r, paint);
                canvas.DrawCircle(cx, cy, r * 0.6f, ring);
                break;
            case 1:
                using (var star = Star(cx, cy, r, r * 0.45f, rng.Next(5, 9), (float)rng.Range(0, 90)))
                    canvas.DrawPath(star, paint);
                break;
            case 2:
                canvas.Save();
                canvas.RotateDegrees((float)rng.Range(0, 90), cx, cy);
                canvas.DrawRect(cx - r * 0.8f, cy - r * 0.8f, r * 1.6f, r * 1.6f, paint);
                canvas.DrawRect(cx - r * 0.5f, cy - r * 0.5f, r, r, ring);
                canvas.Restore();
                break;
            case 3:
                // A three-pointed star whose inner radius is half the outer one has its inner
                // corners exactly on the straight edges, since cos 60 is 0.5, so it appears as a
                // plain triangle.
                using (var triangle = Star(cx, cy, r, r * 0.5f, 3, (float)rng.Range(0, 120)))
                    canvas.DrawPath(triangle, paint);
                canvas.DrawCircle(cx, cy, r * 0.3f, ring);
                break;
            default:
                // The row reaches 0.7r + 0.55r = 1.25r from its centre. At the largest r of 56
                // that is 70 pixels, which just fits when the centre is at x 70 or 186.
                for (var k = 0; k < 3; k++)
                    canvas.DrawCircle(cx + (k - 1) * r * 0.7f, cy, r * 0.55f, paint);
                break;
        }
    }

    private static SKColorFilter Sepia(float amount)
    {
        // Blends each matrix entry between no change at amount 0 and full sepia at amount 1. At
        // 0.75 the first entry becomes 1 + (0.393 - 1) * 0.75, about 0.545.
        float L(float identity, float sepia) => identity + (sepia - identity) * amount;
        // The rows produce red, green, blue and alpha; the fifth column is a constant offset, zero
        // here. The last row leaves alpha unchanged.
        return SKColorFilter.CreateColorMatrix(
        [
            L(1, 0.393f), L(0, 0.769f), L(0, 0.189f), 0, 0,
            L(0, 0.349f), L(1, 0.686f), L(0, 0.168f), 0, 0,
            L(0, 0.272f), L(0, 0.534f), L(1, 0.131f), 0, 0,
            0, 0, 0, 1, 0,
        ]);
    }

    // ------------------------------------------------------------ banners

    private void PaintShopBanner(SKCanvas canvas)
    {
        var rect = new SKRect(0, 0, 1000, 400);
        var rng = new Rng("banner", 1);
        Gradient(canvas, rect, Hsv(45, 80, 100), Hsv(15, 85, 85), 20);
        Rays(canvas, 250, 200, 18, SKColors.White.WithAlpha(30), 0);
        // The scattered coins come before the large one, which therefore lies on top of them. They
        // stay in the left part, leaving the right for the text.
        for (var k = 0; k < 14; k++)
            Coin(canvas, (float)rng.Range(40, 460), (float)rng.Range(40, 360), (float)rng.Range(22, 46));
        Coin(canvas, 250, 200, 95);
        Title(canvas, _bold, "فروشگاه سکه", 700, 190, 96, 520, SKColors.White, 170);
        Title(canvas, _regular, "سکه بیشتر، بازی بیشتر!", 700, 280, 44, 520, SKColors.White, 150);
    }

    private static void Coin(SKCanvas canvas, float x, float y, float r)
    {
        using var edge = Fill(new SKColor(196, 132, 12));
        // A darker disc shifted right and down shows past the face as the coin's rim. Offsets and
        // line widths are fractions of r, so coins of different sizes keep the same look: at r 95
        // the rim shifts by 5.7 and 7.6.
        canvas.DrawCircle(x + r * 0.06f, y + r * 0.08f, r, edge);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(x - r, y - r), new SKPoint(x + r, y + r),
            [new SKColor(255, 236, 140), new SKColor(240, 180, 30)], SKShaderTileMode.Clamp);
        using var face = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawCircle(x, y, r, face);
        using var ring = Stroke(new SKColor(214, 150, 20), r * 0.08f);
        canvas.DrawCircle(x, y, r * 0.78f, ring);
        using var star = Star(x, y, r * 0.5f, r * 0.22f, 5);
        using var emboss = Fill(new SKColor(214, 150, 20));
        canvas.DrawPath(star, emboss);
    }

    private void PaintLeagueBanner(SKCanvas canvas)
    {
        var rect = new SKRect(0, 0, 1000, 400);
        var rng = new Rng("banner", 2);
        Gradient(canvas, rect, Hsv(230, 80, 70), Hsv(280, 75, 35), 20);
        for (var k = 0; k < 60; k++)
        {
            using var twinkle = Star((float)rng.Range(0, 1000), (float)rng.Range(0, 400), (float)rng.Range(3, 9), 1.5f, 4);
            using var paint = Fill(SKColors.White.WithAlpha((byte)rng.Next(80, 220)));
            canvas.DrawPath(twinkle, paint);
        }

        // The glow and laurels go behind the trophy, so they precede it.
        Glow(canvas, 250, 200, 190, Hsv(50, 60, 100, 110));
        Laurel(canvas, 250, 205, -1);
        Laurel(canvas, 250, 205, 1);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(170, 60), new SKPoint(330, 320),
            [new SKColor(255, 230, 120), new SKColor(230, 150, 20)], SKShaderTileMode.Clamp);
        using var gold = new SKPaint { Shader = shader, IsAntialias = true };
        using var cup = Trophy(250, 70, 170);
        canvas.DrawPath(cup, gold);
        using var handle = Stroke(new SKColor(240, 180, 40), 12);
        // Both handles are half ovals mirrored about x 250, the trophy's centre: this one is the
        // left half, the next the right.
        canvas.DrawArc(new SKRect(150, 85, 200, 160), 90, 180, false, handle);
        canvas.DrawArc(new SKRect(300, 85, 350, 160), 270, 180, false, handle);
        using var star = Star(250, 140, 30, 13, 5);
        using var white = Fill(SKColors.White.WithAlpha(230));
        canvas.DrawPath(star, white);
        Title(canvas, _bold, "لیگ هفتگی", 700, 190, 100, 520, SKColors.White, 170);
        Title(canvas, _regular, "برترین‌ها جایزه می‌گیرند", 700, 280, 44, 520, SKColors.White, 150);
    }

    private static void Laurel(SKCanvas canvas, float cx, float cy, int side)
    {
        using var leaf = Fill(new SKColor(120, 200, 110, 230));
        for (var k = 0; k < 8; k++)
        {
            // The angle falls from 200 to 81 degrees over the eight leaves. With side 1 the first
            // leaf lies about 132 right of and 48 above the centre, the last 22 left of and 138
            // below it. Side -1 mirrors this, so the two branches cross at the bottom.
            var a = (200 - k * 17) * MathF.PI / 180f;
            var x = cx + side * 140 * MathF.Cos(a) * -1;
            var y = cy - 140 * MathF.Sin(a) * -1;
            canvas.Save();
            // Moving the origin to the leaf before rotating turns it about its own centre, and
            // Restore resets both for the next one.
            canvas.Translate(x, y);
            canvas.RotateDegrees(side * (k * 17 - 20));
            canvas.DrawOval(0, 0, 12, 26, leaf);
            canvas.Restore();
        }
    }
}
