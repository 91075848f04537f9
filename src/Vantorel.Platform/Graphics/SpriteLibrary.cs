using System.Numerics;

namespace Vantorel.Platform.Graphics;

/// <summary>
/// Every named sprite of the run. Images are added as RGBA pixels and packed into atlas pages the next time the
/// renderer draws (or when <see cref="Pack"/> is called), so a whole art set becomes a few textures. Each picture
/// is uploaded into its own region of its page and its pixels let go: only the device keeps them.
/// </summary>
public sealed class SpriteLibrary
{
    public const int PageSize = 2048;
    // Two pixels between pictures, the inner one a copy of the picture's edge, so filtering never bleeds neighbours in.
    private const int Padding = 2;

    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> _pending = new();
    private readonly List<Page> _pages = new();

    public int Count => _byName.Count;

    /// <summary>
    /// Set where no device ever shows pixels (a headless run, which never draws): sprites keep their sizes only,
    /// and pictures added are not held until a pack that would never come.
    /// </summary>
    public bool DropsPixels
    {
        get => _dropsPixels;
        set
        {
            _dropsPixels = value;
            if (value)
                foreach (var s in _pending) s.Pending = null;
        }
    }

    private bool _dropsPixels;
    public int PageCount => _pages.Count;
    public bool HasPending => _pending.Count > 0;

    /// <summary>Adds or replaces a sprite. <paramref name="pivot"/> defaults to the centre.</summary>
    public Sprite Add(string name, ImageData image, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(image);
        var s = AddSized(name, image.Width, image.Height, pixelsPerUnit, pivot, border);
        if (!DropsPixels) s.Pending = image;
        return s;
    }

    /// <summary>Adds or replaces a sprite known by its size alone, for a library that <see cref="DropsPixels"/>.</summary>
    public Sprite AddSized(string name, int width, int height, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = new Sprite(name, width, height, pixelsPerUnit, pivot ?? new Vector2(0.5f, 0.5f), border);
        if (_byName.TryGetValue(name, out var old)) _pending.Remove(old);
        _byName[name] = s;
        _pending.Add(s);
        return s;
    }

    public Sprite? Get(string name) => _byName.TryGetValue(name, out var s) ? s : null;
    public bool TryGet(string name, out Sprite sprite) => _byName.TryGetValue(name, out sprite!);
    public bool Contains(string name) => _byName.ContainsKey(name);
    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>Places every pending picture into atlas pages and uploads each into its region.</summary>
    public void Pack(IGraphicsDevice device)
    {
        if (_pending.Count == 0) return;
        // Tallest first keeps shelves tight.
        _pending.Sort(static (a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : string.CompareOrdinal(a.Name, b.Name));
        byte[]? block = null;
        long area = 0;
        foreach (var s in _pending)
        {
            int w = s.Width + Padding * 2, h = s.Height + Padding * 2;
            area += (long)w * h;
            Page? page = null;
            int x = 0, y = 0;
            foreach (var p in _pages)
                if (p.TryPlace(w, h, out x, out y)) { page = p; break; }
            if (page == null)
            {
                int pw = Math.Max(PageSize, NextPow2(w)), ph = Math.Max(PageSize, NextPow2(h));
                page = new Page(pw, ph);
                _pages.Add(page);
                if (!page.TryPlace(w, h, out x, out y)) throw new InvalidOperationException("atlas page too small");
                // a blank page: the device makes its own store, nothing here keeps a copy of it
                page.Texture = device.CreateTexture(page.Width, page.Height, ReadOnlySpan<byte>.Empty);
                Diagnostics.Log.Info($"atlas page {_pages.Count} ({pw}x{ph}) opened for '{s.Name}', {_byName.Count} sprites known");
            }
            s.AtlasX = x + Padding;
            s.AtlasY = y + Padding;
            if (s.Pending is { } img && device.KeepsPixels)
            {
                int bytes = w * h * 4;
                if (block == null || block.Length < bytes) block = new byte[Math.Max(bytes, block?.Length * 2 ?? 0)];
                Extrude(img, block, w);
                device.UpdateTexture(page.Texture!, x, y, w, h, block.AsSpan(0, bytes));
            }
            page.Sprites.Add(s);
            s.Pending = null;
            s.Texture = page.Texture;
            s.UvMin = new Vector2((float)s.AtlasX / page.Width, (float)s.AtlasY / page.Height);
            s.UvMax = new Vector2((float)(s.AtlasX + s.Width) / page.Width, (float)(s.AtlasY + s.Height) / page.Height);
        }
        // what a window's texture memory grows by, for telling a cache that fills from a leak
        Diagnostics.Log.Info($"atlas: {_pending.Count} pictures packed ({area * 4 / 1024} KB of texture), {_byName.Count} sprites on {_pages.Count} pages");
        _pending.Clear();
    }

    /// <summary>
    /// The picture inside a border of <see cref="Padding"/> pixels: the inner one a copy of the picture's edge, so
    /// filtering never bleeds neighbours in, the outer one clear.
    /// </summary>
    private static void Extrude(ImageData img, byte[] block, int blockWidth)
    {
        int rowBytes = img.Width * 4, blockRow = blockWidth * 4;
        Array.Clear(block, 0, blockRow * (img.Height + Padding * 2));
        for (int row = -1; row <= img.Height; row++)
        {
            int srcRow = Math.Clamp(row, 0, img.Height - 1);
            int dst = (row + Padding) * blockRow + Padding * 4;
            Buffer.BlockCopy(img.Rgba, srcRow * rowBytes, block, dst, rowBytes);
            Buffer.BlockCopy(img.Rgba, srcRow * rowBytes, block, dst - 4, 4);
            Buffer.BlockCopy(img.Rgba, srcRow * rowBytes + rowBytes - 4, block, dst + rowBytes, 4);
        }
    }

    private static int NextPow2(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }

    private sealed class Page
    {
        public readonly int Width, Height;
        public readonly List<Sprite> Sprites = new();
        public Texture? Texture;
        /// <summary>
        /// Top of the open shelf, height of its tallest cell, and the next free x on it.
        /// </summary>
        private int _shelfY, _shelfH, _cursorX;

        public Page(int width, int height)
        {
            Width = width;
            Height = height;
        }

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            x = y = 0;
            if (w > Width || h > Height) return false;
            // With the cursor at 2000 on a 2048 page, a cell 64 wide would end at 2064, so a new
            // shelf starts below the tallest cell of this one.
            if (_cursorX + w > Width)
            {
                _shelfY += _shelfH;
                _shelfH = 0;
                _cursorX = 0;
            }
            if (_shelfY + h > Height) return false;
            x = _cursorX;
            y = _shelfY;
            _cursorX += w;
            // Heights fall only within one pack, so a later pack may put a taller cell on the open
            // shelf. It can grow because nothing lies below it yet.
            _shelfH = Math.Max(_shelfH, h);
            return true;
        }
    }
}
