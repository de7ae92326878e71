namespace Novira.Engine.Text;

/// <summary>
/// A few large pages that rasterised texts are packed into, so that a frame full of texts draws from a
/// handful of textures. Packing is shelf-based; nothing is freed one by one: when every page is full the
/// whole atlas is cleared and <see cref="Generation"/> bumps, which makes every handed-out sprite stale.
/// </summary>
public sealed class TextAtlas
{
    // Space between neighbouring sprites so that bilinear sampling never bleeds one into the next.
    internal const int Padding = 1;

    private readonly List<AtlasPage> _pages = [];

    internal TextAtlas(int pageWidth = 2048, int pageHeight = 2048, int maxPages = 4)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageWidth, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(pageHeight, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPages, 1);
        PageWidth = pageWidth;
        PageHeight = pageHeight;
        MaxPages = maxPages;
    }

    public int Generation { get; private set; }

    public IReadOnlyList<AtlasPage> Pages => _pages;

    internal int PageWidth { get; }

    internal int PageHeight { get; }

    internal int MaxPages { get; }

    /// <summary>Largest sprite a page can take; bigger texts are clipped to it.</summary>
    internal int MaxSpriteWidth => PageWidth - 2 * Padding;

    internal int MaxSpriteHeight => PageHeight - 2 * Padding;

    /// <summary>Finds room for a width x height sprite, clearing the atlas when it is full.</summary>
    internal (AtlasPage Page, int PageIndex, int X, int Y) Allocate(int width, int height, out bool cleared)
    {
        width = Math.Clamp(width, 1, MaxSpriteWidth);
        height = Math.Clamp(height, 1, MaxSpriteHeight);
        cleared = false;
        if (TryAllocate(width, height, out var slot))
            return slot;

        Clear();
        cleared = true;
        if (!TryAllocate(width, height, out slot))
            throw new InvalidOperationException("An empty atlas page must fit a clamped sprite.");
        return slot;
    }

    private bool TryAllocate(int width, int height, out (AtlasPage, int, int, int) slot)
    {
        for (var i = 0; i < _pages.Count; i++)
        {
            if (_pages[i].TryPack(width, height, out var x, out var y))
            {
                slot = (_pages[i], i, x, y);
                return true;
            }
        }

        if (_pages.Count < MaxPages)
        {
            var page = new AtlasPage(PageWidth, PageHeight);
            _pages.Add(page);
            if (page.TryPack(width, height, out var x, out var y))
            {
                slot = (page, _pages.Count - 1, x, y);
                return true;
            }
        }

        slot = default;
        return false;
    }

    private void Clear()
    {
        foreach (var page in _pages)
            page.Reset();
        Generation++;
    }
}

/// <summary>One atlas texture: premultiplied RGBA8888 pixels that the window renderer uploads when dirty.</summary>
public sealed class AtlasPage
{
    private readonly List<Shelf> _shelves = [];
    private int _nextShelfY = TextAtlas.Padding;

    internal AtlasPage(int width, int height)
    {
        Width = width;
        Height = height;
        // Pinned so that Skia can draw straight into the page without copying.
        Pixels = GC.AllocateArray<byte>(width * height * 4, pinned: true);
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public bool Dirty { get; private set; }

    /// <summary>The rectangle that changed since <see cref="ClearDirty"/>, for a partial texture upload.</summary>
    public (int X, int Y, int Width, int Height) DirtyBounds { get; private set; }

    public void ClearDirty()
    {
        Dirty = false;
        DirtyBounds = default;
    }

    internal void MarkDirty(int x, int y, int width, int height)
    {
        if (Dirty)
        {
            var (dx, dy, dw, dh) = DirtyBounds;
            var right = Math.Max(dx + dw, x + width);
            var bottom = Math.Max(dy + dh, y + height);
            x = Math.Min(dx, x);
            y = Math.Min(dy, y);
            width = right - x;
            height = bottom - y;
        }

        Dirty = true;
        DirtyBounds = (x, y, width, height);
    }

    internal bool TryPack(int width, int height, out int x, out int y)
    {
        var needWidth = width + TextAtlas.Padding;
        // Best fit among the open shelves: the lowest one that is tall enough and not much taller,
        // so that small texts do not waste tall shelves.
        var best = -1;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            if (shelf.Height < height || shelf.Height > height * 2 + 8 || Width - shelf.UsedWidth < needWidth)
                continue;
            if (best < 0 || shelf.Height < _shelves[best].Height)
                best = i;
        }

        if (best < 0 && _nextShelfY + height + TextAtlas.Padding <= Height)
        {
            _shelves.Add(new Shelf(_nextShelfY, height));
            _nextShelfY += height + TextAtlas.Padding;
            best = _shelves.Count - 1;
        }

        if (best < 0)
        {
            x = y = 0;
            return false;
        }

        var chosen = _shelves[best];
        x = chosen.UsedWidth;
        y = chosen.Y;
        chosen.UsedWidth += needWidth;
        return true;
    }

    internal void Reset()
    {
        _shelves.Clear();
        _nextShelfY = TextAtlas.Padding;
        Array.Clear(Pixels);
        Dirty = false;
        MarkDirty(0, 0, Width, Height);
    }

    private sealed class Shelf(int y, int height)
    {
        public int Y { get; } = y;

        public int Height { get; } = height;

        public int UsedWidth { get; set; } = TextAtlas.Padding;
    }
}
