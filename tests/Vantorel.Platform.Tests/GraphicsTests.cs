/*
 * Checks what the graphics side makes of a scene: camera mapping, sprite and canvas draw order,
 * atlas packing, filled images, and tint or grey state. Most tests build a UIFixture round a
 * RecordingDevice, place objects, call Renderer.Draw once and then read the recorded quads, whose
 * sequence is the draw order. The packing tests drive a SpriteLibrary directly, since their
 * results are atlas regions; PixelDevice stores the uploaded bytes so that single pixels can be
 * read back. SortingLayer is static, so the tests that define layers use names of their own.
 */
using System.Numerics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Platform.Tests;

public class GraphicsTests
{
    /// <summary>
    /// Design space is 720 × 1280 with its origin at the bottom left. The camera stands off the
    /// world's origin so that a mapping which ignored its position would fail.
    /// </summary>
    [Fact]
    public void Camera_maps_between_design_space_and_world_and_knows_its_corners()
    {
        using var f = new UIFixture();
        var go = new GameObject("cam");
        go.Transform.LocalPosition = new Vector3(3, 1, -10);
        var cam = go.AddComponent<Camera>();
        // This is half the view's height. Half its width follows from the design shape, 6.4 * 720
        // / 1280 = 3.6, so one world unit is 100 design pixels.
        cam.OrthographicSize = 6.4f;
        Assert.Same(cam, Camera.Main);
        Assert.Equal(new Vector2(3, 1), cam.WorldCenter);
        Assert.Equal(3 - 3.6f, cam.WorldBottomLeft.X, 4);
        Assert.Equal(1 - 6.4f, cam.WorldBottomLeft.Y, 4);
        Assert.Equal(3 + 3.6f, cam.WorldTopRight.X, 4);
        Assert.Equal(1 + 6.4f, cam.WorldTopRight.Y, 4);
        // The bottom right corner of the design space: 3 + 3.6 = 6.6 across and 1 - 6.4 = -5.4
        // down.
        var w = cam.ScreenToWorld(new Vector2(720, 0));
        Assert.Equal(6.6f, w.X, 4);
        Assert.Equal(-5.4f, w.Y, 4);
        // The camera's own position must come back as the middle of the design space, 720 / 2 and
        // 1280 / 2.
        var s = cam.WorldToScreen(new Vector2(3, 1));
        Assert.Equal(360, s.X, 3);
        Assert.Equal(640, s.Y, 3);
        // World to window: the centre lands in the middle of the 540 × 960 window.
        var p = Vector2.Transform(new Vector2(3, 1), cam.WorldToWindowMatrix());
        Assert.Equal(270, p.X, 3);
        Assert.Equal(480, p.Y, 3);
    }

    [Fact]
    public void Sprites_draw_by_sorting_layer_then_order_then_hierarchy()
    {
        // The order of the names is the drawing order, so everything on gfx_back comes before
        // anything on gfx_front.
        SortingLayer.Define("gfx_back", "gfx_front");
        var device = new RecordingDevice();
        using var f = new UIFixture(device: device);
        new GameObject("cam").AddComponent<Camera>();
        var lib = f.Renderer.Sprites;
        var sprite = lib.Add("dot", Images.Solid(10, 10));
        // The sprites share one picture, so the red of the tint serves as the label that tells
        // their quads apart.
        void Make(string name, string layer, int order, float tintR, Transform? parent = null)
        {
            var r = new GameObject(name, parent).AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingLayerName = layer;
            r.SortingOrder = order;
            r.Color = new Color(tintR, 1, 1);
        }
        // Made first and with the lowest order of all, yet expected last: the layer outranks the
        // order within it.
        Make("front", "gfx_front", -5, 0.9f);
        Make("back-high", "gfx_back", 10, 0.3f);
        var holder = new GameObject("holder");
        // This and its sibling tie on layer and order, so only their place under the holder
        // decides which is drawn first.
        Make("back-low-first", "gfx_back", 2, 0.1f, holder.Transform);
        Make("back-low-second", "gfx_back", 2, 0.2f, holder.Transform);
        f.Renderer.Draw();
        var order = device.Quads.Select(q => q.tint.R).ToArray();
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.9f], order);
        Assert.All(device.Quads, q => Assert.Same(sprite.Texture, q.texture));
    }

    [Fact]
    public void A_layer_drawn_on_before_it_is_defined_takes_its_declared_place_once_defined()
    {
        // A first scene draws on "early_unit" before any scene declares the layers; a later scene declares
        // ground below unit. Renderers made before the declaration must follow it too.
        var device = new RecordingDevice();
        using var f = new UIFixture(device: device);
        new GameObject("cam").AddComponent<Camera>();
        var sprite = f.Renderer.Sprites.Add("dot", Images.Solid(4, 4));
        var unit = new GameObject("unit").AddComponent<SpriteRenderer>();
        unit.Sprite = sprite;
        // No Define call has named this layer yet, so the renderer must not settle its place for
        // good here.
        unit.SortingLayerName = "early_unit";
        unit.Color = new Color(0.9f, 1, 1);
        // Ground is named first, so it must go below unit although unit's renderer already exists
        // and was created earlier.
        SortingLayer.Define("early_ground", "early_unit");
        var ground = new GameObject("ground").AddComponent<SpriteRenderer>();
        ground.Sprite = sprite;
        ground.SortingLayerName = "early_ground";
        ground.Color = new Color(0.1f, 1, 1);
        f.Renderer.Draw();
        Assert.Equal([0.1f, 0.9f], device.Quads.Select(q => q.tint.R).ToArray());
        // Only the relative place is compared, because the static list can also hold layers
        // defined elsewhere.
        var all = SortingLayer.All.ToList();
        Assert.True(all.IndexOf("early_ground") < all.IndexOf("early_unit"));
    }

    /// <summary>
    /// Neither kind of object is told about the other: a canvas must cover the world sprite
    /// whatever its own sorting order.
    /// </summary>
    [Fact]
    public void Screen_canvases_draw_over_the_world_by_sorting_order()
    {
        var device = new RecordingDevice();
        using var f = new UIFixture(device: device);
        new GameObject("cam").AddComponent<Camera>();
        var sprite = f.Renderer.Sprites.Add("dot", Images.Solid(4, 4));
        // The tint stays at its default, whose red of 1 marks the world sprite in the expected
        // list.
        new GameObject("s").AddComponent<SpriteRenderer>().Sprite = sprite;
        // The canvas with the higher order is created first, so drawing in creation order would
        // give 0.5 before 0.25 and fail.
        var top = f.Canvas("top", 5);
        UIFixture.ImageAt("t", top, Vector2.Zero, new Vector2(10, 10)).Color = new Color(0.5f, 0, 0);
        var low = f.Canvas("low", 1);
        UIFixture.ImageAt("l", low, Vector2.Zero, new Vector2(10, 10)).Color = new Color(0.25f, 0, 0);
        f.Renderer.Draw();
        Assert.Equal([1f, 0.25f, 0.5f], device.Quads.Select(q => q.tint.R).ToArray());
    }

    [Fact]
    public void Atlas_packing_gives_every_sprite_its_own_region_of_a_shared_page()
    {
        var lib = new SpriteLibrary();
        var device = new RecordingDevice();
        // Widths run from 30 to 303 and heights vary out of step with them, so the packer meets a
        // mix of shapes rather than a regular grid.
        var sprites = Enumerable.Range(0, 40).Select(i => lib.Add($"s{i}", Images.Solid(30 + i * 7, 20 + (i * 13) % 90))).ToList();
        lib.Pack(device);
        Assert.Equal(1, lib.PageCount);
        Assert.False(lib.HasPending);
        // UVs are fractions of a page; multiplying by the page size turns them back into pixels,
        // the unit of Width and Height.
        var rects = sprites.Select(s => (s, x: s.UvMin.X * SpriteLibrary.PageSize, y: s.UvMin.Y * SpriteLibrary.PageSize)).ToList();
        foreach (var (s, x, y) in rects)
        {
            Assert.Same(sprites[0].Texture, s.Texture);
            Assert.Equal(s.Width, (s.UvMax.X - s.UvMin.X) * SpriteLibrary.PageSize, 2);
            Assert.Equal(s.Height, (s.UvMax.Y - s.UvMin.Y) * SpriteLibrary.PageSize, 2);
        }
        // Starting j after i visits each pair once, 40 * 39 / 2 = 780 pairs, and never compares a
        // sprite with itself.
        for (int i = 0; i < rects.Count; i++)
        for (int j = i + 1; j < rects.Count; j++)
        {
            var a = rects[i];
            var b = rects[j];
            // Two rectangles overlap only if their spans cross on both axes. The strict
            // comparisons let regions touch along an edge.
            bool overlap = a.x < b.x + b.s.Width && b.x < a.x + a.s.Width && a.y < b.y + b.s.Height && b.y < a.y + a.s.Height;
            Assert.False(overlap, $"{a.s} overlaps {b.s}");
        }
        // Replacing a name keeps one sprite under it.
        var again = lib.Add("s3", Images.Solid(8, 8));
        // The new picture is pending again after Add, so it needs another Pack. The count stays 40
        // because s3 was replaced, not joined by a forty-first sprite.
        lib.Pack(device);
        Assert.Same(again, lib.Get("s3"));
        Assert.Equal(40, lib.Count);
    }

    /// <summary>A device that keeps what is uploaded, one RGBA store per texture, as a graphics card does.</summary>
    private sealed class PixelDevice : IGraphicsDevice
    {
        /// <summary>
        /// Keyed by texture id. The page width is kept beside the bytes because it is the row
        /// stride needed to find a pixel.
        /// </summary>
        public readonly Dictionary<int, (int Width, byte[] Rgba)> Pages = new();
        private int _next = 1;
        public int WindowWidth => 720;
        public int WindowHeight => 1280;
        public bool KeepsPixels => true;

        public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
        {
            // Sized from the dimensions, not from the given bytes, so an empty or shorter upload
            // leaves the rest at zero, which is clear. A longer one makes CopyTo throw.
            var store = new byte[width * height * 4];
            rgba.CopyTo(store);
            Pages[_next] = (width, store);
            return new Texture(_next++, width, height);
        }

        public void UpdateTexture(Texture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
        {
            var (w, store) = Pages[texture.Id];
            // Source rows lie back to back, but in the page they are a page width apart, so each
            // is copied separately. With w = 8, x = 2 and y = 3, row 1 starts at byte ((3 + 1) * 8
            // + 2) * 4 = 136.
            for (int row = 0; row < height; row++)
                rgba.Slice(row * width * 4, width * 4).CopyTo(store.AsSpan(((y + row) * w + x) * 4));
        }

        /// <summary>
        /// Coordinates count from the sprite's own region, so -1 or the sprite's width reads the
        /// border round it. The sprite must be packed first, as its texture and atlas position are
        /// used.
        /// </summary>
        public (byte R, byte G, byte B, byte A) At(Sprite s, int x, int y)
        {
            var (w, store) = Pages[s.Texture!.Id];
            int i = ((s.AtlasY + y) * w + s.AtlasX + x) * 4;
            return (store[i], store[i + 1], store[i + 2], store[i + 3]);
        }

        public void DestroyTexture(Texture texture) => Pages.Remove(texture.Id);
        /// <summary>
        /// Drawing leaves no trace here; the packing test that uses this device looks only at
        /// uploaded pixels.
        /// </summary>
        public void Clear(Color color) { }
        public void DrawQuad(Texture? texture, in Quad quad, Color tint, bool grey) { }
        public void FillRect(Rect rect, Color color) { }
        public void FillRoundedRect(Rect rect, float radius, Color color) { }
        public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, int font = 0) { }
        public float MeasureText(ReadOnlySpan<char> text, float size, int font = 0) => TextMetrics.Measure(text, size);
        public float LineHeight(float size, int font = 0) => size * TextMetrics.LineHeightFactor;
        public void PushClip(Rect rect) { }
        public void PopClip() { }
        public bool SaveScreenshot(string path) => false;
    }

    /// <summary>
    /// Red names the picture, green the column, blue stays 0 and alpha is full, so one pixel read
    /// tells which picture and which column it came from. The column is cast to a byte, so widths
    /// must stay within 256 to be unique.
    /// </summary>
    private static ImageData Painted(int w, int h, byte red)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = red;
            rgba[i * 4 + 1] = (byte)(i % w); // the column, so edges can be told apart
            rgba[i * 4 + 3] = 255;
        }
        return new ImageData(w, h, rgba);
    }

    /// <summary>
    /// Extruded edges matter when a texture is sampled between pixels: a blend at the border then
    /// meets the sprite's own colour rather than clear or a neighbour's.
    /// </summary>
    [Fact]
    public void Packing_uploads_each_picture_into_its_region_with_its_edges_extruded_and_keeps_no_copy()
    {
        var lib = new SpriteLibrary();
        var device = new PixelDevice();
        var a = lib.Add("a", Painted(6, 4, 100));
        var b = lib.Add("b", Painted(3, 5, 200));
        lib.Pack(device);
        Assert.Single(device.Pages);
        foreach (var (s, red, w, h) in new[] { (a, (byte)100, 6, 4), (b, (byte)200, 3, 5) })
        {
            // Once uploaded, the pixels live in the device alone, and the sprite lets go of its
            // copy.
            Assert.Null(s.Pending);
            Assert.Equal((red, (byte)0, (byte)0, (byte)255), device.At(s, 0, 0));
            // Green at the far corner is the last column: 5 for the picture 6 wide, 2 for the one
            // 3 wide.
            Assert.Equal((red, (byte)(w - 1), (byte)0, (byte)255), device.At(s, w - 1, h - 1));
            // one pixel out: a copy of the edge; two out: clear
            Assert.Equal((red, (byte)0, (byte)0, (byte)255), device.At(s, -1, -1));
            // Both coordinates are outside here, so the border must fill the diagonal corners too,
            // not just the four sides.
            Assert.Equal((red, (byte)(w - 1), (byte)0, (byte)255), device.At(s, w, h));
            Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), device.At(s, -2, 0));
        }

        // a library whose device shows nothing keeps sizes only, and still places every sprite
        var sized = new SpriteLibrary { DropsPixels = true };
        var c = sized.Add("c", Painted(8, 8, 50));
        // The pixels are gone right after Add, before any Pack has run.
        Assert.Null(c.Pending);
        // Packing has only the size left to work from, yet must still assign a texture and a
        // region 8 pixels wide.
        sized.Pack(new RecordingDevice());
        Assert.NotNull(c.Texture);
        Assert.Equal(8, (c.UvMax.X - c.UvMin.X) * SpriteLibrary.PageSize, 2);
    }

    /// <summary>
    /// Each row gives a fill and the share of the rectangle it must cover, including the two ends:
    /// nothing at 0 and the whole at 1.
    /// </summary>
    public static TheoryData<ImageType, FillMethod, float> Fills => new()
    {
        { ImageType.Filled, FillMethod.Horizontal, 0.3f },
        { ImageType.Filled, FillMethod.Vertical, 0.75f },
        // Radial fills sweep by angle; every eighth of a turn covers an eighth of the rectangle.
        { ImageType.Filled, FillMethod.Radial360, 0.125f },
        { ImageType.Filled, FillMethod.Radial360, 0.375f },
        { ImageType.Filled, FillMethod.Radial360, 0.5f },
        { ImageType.Filled, FillMethod.Radial360, 0.875f },
        { ImageType.Filled, FillMethod.Radial360, 1f },
        { ImageType.Filled, FillMethod.Horizontal, 0f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Filled_images_cover_the_fill_amount_of_their_rectangle(ImageType type, FillMethod method, float amount)
    {
        var device = new RecordingDevice();
        using var f = new UIFixture(device: device);
        var canvas = f.Canvas();
        var img = UIFixture.ImageAt("bar", canvas, Vector2.Zero, new Vector2(200, 100));
        img.Type = type;
        img.FillMethod = method;
        img.FillAmount = amount;
        f.Renderer.Draw();
        // Areas are summed because a fill may be drawn as several quads; the total does not depend
        // on how the shape is cut up.
        float area = device.Quads.Sum(q => RecordingDevice.Area(q.quad));
        // The rectangle holds 20000 square pixels, so 0.3 must cover 6000 and an eighth of a turn
        // 2500.
        Assert.Equal(200 * 100 * amount, area, 0);
    }

    /// <summary>
    /// u0 and u1 are the ends of the visible part as fractions of the whole bar. A fill of 0.4 from
    /// the right shows 0.6 to 1, which is x 380 to 460.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Left, 0f, 0.4f)]
    [InlineData(FillOrigin.Right, 0.6f, 1f)]
    public void A_horizontal_fill_grows_from_its_origin_and_crops_the_texture_with_it(FillOrigin origin, float u0, float u1)
    {
        var device = new RecordingDevice();
        using var f = new UIFixture(device: device);
        var sprite = f.Renderer.Sprites.Add("bar", Images.Solid(100, 10));
        f.Renderer.Sprites.Pack(device);
        var canvas = f.Canvas();
        var img = UIFixture.ImageAt("bar", canvas, Vector2.Zero, new Vector2(200, 100));
        img.Sprite = sprite;
        // FillMethod is left at its default, which fills horizontally.
        img.Type = ImageType.Filled;
        img.FillOrigin = origin;
        img.FillAmount = 0.4f;
        f.Renderer.Draw();
        var q = Assert.Single(device.Quads).quad;
        // The sprite covers only part of an atlas page, so the fractions are scaled into its own
        // UV range rather than used as page coordinates.
        float span = sprite.UvMax.X - sprite.UvMin.X;
        // The texture must be cut, not squeezed: a squeezed one would run over the full span
        // whatever the fill amount.
        Assert.Equal(sprite.UvMin.X + span * u0, q.Uv0.X, 5);
        Assert.Equal(sprite.UvMin.X + span * u1, q.Uv2.X, 5);
        // The window is 720 wide here, so the 200-px bar spans x 260..460.
        Assert.Equal(260 + 200 * u0, q.P0.X, 2);
        Assert.Equal(260 + 200 * u1, q.P2.X, 2);
    }

    [Fact]
    public void Fill_amount_is_kept_between_zero_and_one()
    {
        using var f = new UIFixture();
        var img = UIFixture.ImageAt("i", f.Canvas(), Vector2.Zero, Vector2.One * 10);
        img.FillAmount = 1.7f;
        Assert.Equal(1, img.FillAmount);
        // NaN compares false with both bounds, so an ordinary clamp would let it through; it has
        // to become 0 explicitly.
        img.FillAmount = float.NaN;
        Assert.Equal(0, img.FillAmount);
    }

    [Fact]
    public void Grey_material_and_canvas_group_alpha_reach_the_device()
    {
        var device = new RecordingDevice();
        using var f = new UIFixture(device: device);
        var canvas = f.Canvas();
        // The group sits on the canvas, not on the image, so its alpha has to be carried down the
        // hierarchy into the image's tint: 1 * 0.5.
        canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = UIFixture.ImageAt("i", canvas, Vector2.Zero, Vector2.One * 10);
        // The material arrives at the device as the grey flag of the quad, separate from the tint.
        img.Material = Material.GreyScale;
        f.Renderer.Draw();
        var q = Assert.Single(device.Quads);
        Assert.True(q.grey);
        Assert.Equal(0.5f, q.tint.A, 4);
    }
}
