using System.Numerics;
using Novira.Engine.Text;
using Novira.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Novira.Engine.Window;

/// <summary>
/// Draws on the Raylib window: canvas coordinates are scaled and letterboxed to the window, everything is
/// drawn with premultiplied alpha (textures are uploaded premultiplied, colours premultiplied on the fly),
/// texts come from the shared atlas pages (one texture per page), clips are scissor rectangles.
/// </summary>
internal sealed unsafe class RaylibDrawContext : IDrawContext, IDisposable
{
    // Below 4, raylib picks a corner's segments from its radius on screen, at most half a pixel off the arc: a
    // card's corners take two to five instead of a fixed sixteen, and a scrolling list draws a third of the
    // triangles for the same picture.
    private const int CornerSegments = 0;

    // Circles follow the same rule, never coarser than this many segments around.
    private const float ArcError = 0.5f;
    private const int MinCircleSegments = 12;

    private readonly List<Texture2D> _pageTextures = [];
    private readonly List<Rectangle> _clips = [];
    private readonly List<Sprite> _released = [];
    private readonly Action<Sprite> _release;
    private int _atlasGeneration = -1;
    private float _offsetX;
    private float _offsetY;
    private Vector2 _canvas;

    public RaylibDrawContext() => _release = sprite => _released.Add(sprite);

    public float Scale { get; private set; } = 1f;

    /// <summary>Fits the canvas into the window, centred.</summary>
    public void BeginFrame(Vector2 canvas, int windowWidth, int windowHeight)
    {
        _canvas = canvas;
        Scale = MathF.Min(windowWidth / canvas.X, windowHeight / canvas.Y);
        _offsetX = MathF.Round((windowWidth - canvas.X * Scale) * 0.5f);
        _offsetY = MathF.Round((windowHeight - canvas.Y * Scale) * 0.5f);
        _clips.Clear();
        FreeReleasedSprites();
    }

    /// <summary>Canvas point of a window point.</summary>
    public Vector2 ToCanvas(Vector2 window) => new((window.X - _offsetX) / Scale, (window.Y - _offsetY) / Scale);

    /// <summary>Uploads atlas pages that changed (only the changed rows).</summary>
    public void UploadAtlas(TextAtlas atlas)
    {
        if (atlas.Generation != _atlasGeneration)
            _atlasGeneration = atlas.Generation;
        var pages = atlas.Pages;
        for (var i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (i >= _pageTextures.Count)
            {
                fixed (byte* pixels = page.Pixels)
                {
                    var id = Rlgl.LoadTexture(pixels, page.Width, page.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    var texture = new Texture2D { Id = id, Width = page.Width, Height = page.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                    _pageTextures.Add(texture);
                }
                page.ClearDirty();
                continue;
            }
            if (!page.Dirty)
                continue;
            var (_, y, _, height) = page.DirtyBounds;
            fixed (byte* pixels = page.Pixels)
                Rlgl.UpdateTexture(_pageTextures[i].Id, 0, y, page.Width, height, PixelFormat.UncompressedR8G8B8A8, pixels + (long)y * page.Width * 4);
            page.ClearDirty();
        }
    }

    public void FillRect(Rect rect, Engine.Color color, float cornerRadius = 0)
    {
        var screen = ToScreen(rect);
        if (cornerRadius > 0)
        {
            var shorter = MathF.Min(screen.Width, screen.Height);
            var roundness = shorter <= 0 ? 0 : MathF.Min(1f, 2f * cornerRadius * Scale / shorter);
            Raylib.DrawRectangleRounded(screen, roundness, CornerSegments, Premultiply(color));
        }
        else
        {
            Raylib.DrawRectangleRec(screen, Premultiply(color));
        }
    }

    public void StrokeRect(Rect rect, Engine.Color color, float thickness, float cornerRadius = 0)
    {
        var screen = ToScreen(rect);
        if (cornerRadius > 0)
        {
            var shorter = MathF.Min(screen.Width, screen.Height);
            var roundness = shorter <= 0 ? 0 : MathF.Min(1f, 2f * cornerRadius * Scale / shorter);
            // Raylib centres rounded lines on the edge: moved in by half the thickness, they lie inside it.
            var inset = thickness * Scale * 0.5f;
            var inner = new Rectangle(screen.X + inset, screen.Y + inset, screen.Width - 2 * inset, screen.Height - 2 * inset);
            Raylib.DrawRectangleRoundedLinesEx(inner, roundness, CornerSegments, thickness * Scale, Premultiply(color));
        }
        else
        {
            Raylib.DrawRectangleLinesEx(screen, thickness * Scale, Premultiply(color));
        }
    }

    public void DrawSprite(Sprite sprite, Rect source, Rect dest, Engine.Color tint, float cornerRadius = 0)
    {
        var texture = TextureOf(sprite);
        Raylib.DrawTexturePro(texture, new Rectangle(source.X, source.Y, source.Width, source.Height), ToScreen(dest), Vector2.Zero, 0, Premultiply(tint));
    }

    public void FillPie(Rect bounds, float startDegrees, float sweepDegrees, Engine.Color color, Sprite? sprite = null)
    {
        var screen = ToScreen(bounds);
        var center = new Vector2(screen.X + screen.Width * 0.5f, screen.Y + screen.Height * 0.5f);
        var radiusX = screen.Width * 0.5f;
        var radiusY = screen.Height * 0.5f;
        var rl = Premultiply(color);
        if (sprite is null && MathF.Abs(radiusX - radiusY) < 0.5f)
        {
            Raylib.DrawCircleSector(center, radiusX, startDegrees - 90f, startDegrees - 90f + sweepDegrees, SegmentsOf(radiusX, sweepDegrees), rl);
            return;
        }
        var segments = SegmentsOf(MathF.Max(radiusX, radiusY), sweepDegrees);
        Rlgl.SetTexture(sprite is null ? Rlgl.GetTextureIdDefault() : TextureOf(sprite).Id);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
        for (var i = 0; i < segments; i++)
        {
            var a0 = (startDegrees + sweepDegrees * i / segments - 90f) * MathF.PI / 180f;
            var a1 = (startDegrees + sweepDegrees * (i + 1) / segments - 90f) * MathF.PI / 180f;
            Vertex(center, 0.5f, 0.5f);
            Vertex(center + new Vector2(MathF.Cos(a1) * radiusX, MathF.Sin(a1) * radiusY), 0.5f + MathF.Cos(a1) * 0.5f, 0.5f + MathF.Sin(a1) * 0.5f);
            Vertex(center + new Vector2(MathF.Cos(a0) * radiusX, MathF.Sin(a0) * radiusY), 0.5f + MathF.Cos(a0) * 0.5f, 0.5f + MathF.Sin(a0) * 0.5f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector2 position, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(position.X, position.Y);
        }
    }

    public void DrawText(in TextSprite text, Rect dest, Engine.Color color)
    {
        if (text.Page >= _pageTextures.Count)
            return;
        var screen = ToScreen(dest);
        // At 1:1 the sprite's pixels land on whole screen pixels, so glyphs stay sharp.
        if (MathF.Abs(screen.Width - text.Width) < 0.75f && MathF.Abs(screen.Height - text.Height) < 0.75f)
            screen = new Rectangle(MathF.Round(screen.X), MathF.Round(screen.Y), text.Width, text.Height);
        Raylib.DrawTexturePro(_pageTextures[text.Page], new Rectangle(text.X, text.Y, text.Width, text.Height), screen, Vector2.Zero, 0, Premultiply(color));
    }

    /// <summary>
    /// Starts drawing the scene, clipped to the canvas: a decoration reaching past the canvas edge (a glow, a
    /// header drawn beyond the top) must not show on the letterbox bars of a resized window.
    /// </summary>
    public void BeginCanvas()
    {
        _clips.Clear();
        _clips.Add(ToScreen(new Rect(0, 0, _canvas.X, _canvas.Y)));
        Scissor(_clips[0]);
    }

    public void EndCanvas()
    {
        _clips.Clear();
        Raylib.EndScissorMode();
    }

    public void PushClip(Rect rect)
    {
        var screen = ToScreen(rect);
        if (_clips.Count > 0)
            screen = Intersect(_clips[^1], screen);
        _clips.Add(screen);
        Scissor(screen);
    }

    public void PopClip()
    {
        // The canvas's own clip stays until the scene is drawn.
        if (_clips.Count <= 1)
            return;
        _clips.RemoveAt(_clips.Count - 1);
        Scissor(_clips[^1]);
    }

    public void Dispose()
    {
        foreach (var texture in _pageTextures)
            Raylib.UnloadTexture(texture);
        _pageTextures.Clear();
        FreeReleasedSprites();
    }

    private Texture2D TextureOf(Sprite sprite)
    {
        if (sprite.Texture is Texture2D texture)
            return texture;
        texture = Upload(sprite);
        sprite.Texture = texture;
        sprite.Release = _release;
        return texture;
    }

    private static Texture2D Upload(Sprite sprite)
    {
        var image = sprite.Image;
        var premultiplied = new byte[image.Width * image.Height * 4];
        var source = image.Pixels;
        for (var i = 0; i < premultiplied.Length; i += 4)
        {
            var alpha = source[i + 3];
            premultiplied[i] = (byte)((source[i] * alpha + 127) / 255);
            premultiplied[i + 1] = (byte)((source[i + 1] * alpha + 127) / 255);
            premultiplied[i + 2] = (byte)((source[i + 2] * alpha + 127) / 255);
            premultiplied[i + 3] = alpha;
        }
        fixed (byte* pixels = premultiplied)
        {
            var id = Rlgl.LoadTexture(pixels, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            var texture = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private void FreeReleasedSprites()
    {
        foreach (var sprite in _released)
        {
            if (sprite.Texture is Texture2D texture)
                Raylib.UnloadTexture(texture);
            sprite.Texture = null;
        }
        _released.Clear();
    }

    /// <summary>Segments of an arc of <paramref name="radius"/> screen pixels whose chords stay within <see cref="ArcError"/> of it.</summary>
    internal static int SegmentsOf(float radius, float sweepDegrees)
    {
        var step = radius <= ArcError ? MathF.PI : MathF.Acos(2 * MathF.Pow(1 - ArcError / radius, 2) - 1);
        var around = Math.Max(MinCircleSegments, (int)MathF.Ceiling(2 * MathF.PI / step));
        return Math.Max(2, (int)MathF.Ceiling(around * MathF.Abs(sweepDegrees) / 360f));
    }

    private Rectangle ToScreen(Rect rect) =>
        new(_offsetX + rect.X * Scale, _offsetY + rect.Y * Scale, rect.Width * Scale, rect.Height * Scale);

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var left = MathF.Max(a.X, b.X);
        var top = MathF.Max(a.Y, b.Y);
        var right = MathF.Min(a.X + a.Width, b.X + b.Width);
        var bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top));
    }

    private static void Scissor(Rectangle rect) =>
        Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));

    private static RlColor Premultiply(Engine.Color color)
    {
        var a = Math.Clamp(color.A, 0f, 1f);
        return new RlColor(
            (byte)(Math.Clamp(color.R, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(color.G, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(color.B, 0f, 1f) * a * 255f + 0.5f),
            (byte)(a * 255f + 0.5f));
    }
}
