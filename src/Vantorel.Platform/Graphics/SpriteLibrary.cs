/*
 * Adding an image registers it by name at once but only queues its pixels; packing later gives it
 * an atlas position, a texture and texture coordinates. Packing sorts the queue, puts each picture
 * on the first page that accepts it, opens a page when none does, then uploads each page that
 * received pictures. Pages fill in shelves, left to right and then downward, and space once taken
 * is not reclaimed. Until it is packed, a sprite has no texture.
 */
using System.Numerics;

namespace Vantorel.Platform.Graphics;

/// <summary>
/// Every named sprite of the run. Images are added as RGBA pixels and packed into atlas pages the next time the
/// renderer draws (or when <see cref="Pack"/> is called), so a whole art set becomes a few textures.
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
    public int PageCount => _pages.Count;
    public bool HasPending => _pending.Count > 0;

    /// <summary>Adds or replaces a sprite. <paramref name="pivot"/> defaults to the centre.</summary>
    public Sprite Add(string name, ImageData image, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(image);
        var s = new Sprite(name, image.Width, image.Height, pixelsPerUnit, pivot ?? new Vector2(0.5f, 0.5f), border) { Pending = image };
        // A replaced sprite still waiting is dropped so it takes no atlas space. One already
        // packed keeps its texture and area, so code holding the old object goes on drawing the
        // old picture.
        if (_byName.TryGetValue(name, out var old)) _pending.Remove(old);
        _byName[name] = s;
        _pending.Add(s);
        return s;
    }

    public Sprite? Get(string name) => _byName.TryGetValue(name, out var s) ? s : null;
    public bool TryGet(string name, out Sprite sprite) => _byName.TryGetValue(name, out sprite!);
    public bool Contains(string name) => _byName.ContainsKey(name);
    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>Places every pending picture into atlas pages and uploads the touched pages.</summary>
    public void Pack(IGraphicsDevice device)
    {
        if (_pending.Count == 0) return;
        // Tallest first keeps shelves tight.
        _pending.Sort(static (a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : string.CompareOrdinal(a.Name, b.Name));
        var touched = new HashSet<Page>();
        foreach (var s in _pending)
        {
            var img = s.Pending!;
            // Padding counts on both sides: a 60x30 picture takes a 64x34 cell.
            int w = img.Width + Padding * 2, h = img.Height + Padding * 2;
            Page? page = null;
            int x = 0, y = 0;
            foreach (var p in _pages)
                if (p.TryPlace(w, h, out x, out y)) { page = p; break; }
            if (page == null)
            {
                // A picture too big for the usual page gets a larger one: a cell 2500 wide gives a
                // page 4096 wide.
                int pw = Math.Max(PageSize, NextPow2(w)), ph = Math.Max(PageSize, NextPow2(h));
                page = new Page(pw, ph, device.KeepsPixels);
                _pages.Add(page);
                if (!page.TryPlace(w, h, out x, out y)) throw new InvalidOperationException("atlas page too small");
            }
            s.AtlasX = x + Padding;
            s.AtlasY = y + Padding;
            page.Blit(img, s.AtlasX, s.AtlasY);
            page.Sprites.Add(s);
            touched.Add(page);
            s.Pending = null;
        }
        _pending.Clear();
        // Uploading after all the copying sends each page once, however many pictures it gained.
        foreach (var page in touched)
        {
            if (page.Texture == null) page.Texture = device.CreateTexture(page.Width, page.Height, page.Pixels);
            else device.UpdateTexture(page.Texture, 0, 0, page.Width, page.Height, page.Pixels);
            // Sprites from earlier packs are visited too and get the same values again, since
            // neither their position nor the page size changes.
            foreach (var s in page.Sprites)
            {
                s.Texture = page.Texture;
                s.UvMin = new Vector2((float)s.AtlasX / page.Width, (float)s.AtlasY / page.Height);
                s.UvMax = new Vector2((float)(s.AtlasX + s.Width) / page.Width, (float)(s.AtlasY + s.Height) / page.Height);
            }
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
        public readonly byte[] Pixels;
        public readonly List<Sprite> Sprites = new();
        public Texture? Texture;
        /// <summary>
        /// Top of the open shelf, height of its tallest cell, and the next free x on it.
        /// </summary>
        private int _shelfY, _shelfH, _cursorX;

        public Page(int width, int height, bool keepPixels)
        {
            Width = width;
            Height = height;
            Pixels = keepPixels ? new byte[width * height * 4] : Array.Empty<byte>();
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

        public void Blit(ImageData img, int dx, int dy)
        {
            if (Pixels.Length == 0) return;
            int rowBytes = img.Width * 4;
            // Rows -1 and Height repeat the first and last picture rows, corners included. These
            // writes stay inside the cell because the padding is wider than the one pixel copied.
            for (int row = -1; row <= img.Height; row++)
            {
                int srcRow = Math.Clamp(row, 0, img.Height - 1);
                int dst = ((dy + row) * Width + dx) * 4;
                Buffer.BlockCopy(img.Rgba, srcRow * rowBytes, Pixels, dst, rowBytes);
                // Extrude the edge columns by one pixel.
                Buffer.BlockCopy(img.Rgba, srcRow * rowBytes, Pixels, dst - 4, 4);
                Buffer.BlockCopy(img.Rgba, srcRow * rowBytes + rowBytes - 4, Pixels, dst + rowBytes, 4);
            }
        }
    }
}
