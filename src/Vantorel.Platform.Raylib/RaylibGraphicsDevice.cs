/*
 * Turns calls for textures, quads, shapes, text and clips into Raylib calls. It needs an open
 * window from construction to disposal, because fonts, textures and the shader live in the
 * window's graphics context. Callers hold texture handles whose ids a private table maps to Raylib
 * textures. Text is split into code points and each is resolved to a face and a glyph; drawing and
 * measuring share that lookup and the advances, so their widths agree. Shader state and the clip
 * stack outlive single calls, so EndFrame resets both.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Graphics;
using Color = Vantorel.Platform.Graphics.Color;
using Rect = Vantorel.Platform.Graphics.Rect;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Vantorel.Platform.Raylib;

/// <summary>
/// Draws through Raylib into the open window. Quads go straight into rlgl's batch; the grey-scale look is a
/// small shader. Text uses a Latin face with a CJK face behind it, both loaded for the requested code points only.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    /// <summary>
    /// Raylib binds these inputs and uniforms by name, so the names have to stay. The weights sum
    /// to 1, so white stays white, while pure red becomes the grey 0.299. Alpha is kept.
    /// </summary>
    private const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    private readonly Dictionary<int, RlTexture> _textures = new();
    private readonly Stack<Rect> _clips = new();
    /// <summary>
    /// In order of preference, Latin before CJK. The constructor fills slot 0 in every case; slot 1
    /// is null without a CJK face.
    /// </summary>
    private readonly FontFace?[] _faces;
    private Shader _grey;
    private bool _greyLoaded, _greyActive;
    /// <summary>
    /// Ids count up and are not reused, so a handle kept after DestroyTexture cannot reach a newer
    /// texture.
    /// </summary>
    private int _nextId = 1;

    /// <param name="codepoints">Characters the game will show; ASCII is always included.</param>
    public RaylibGraphicsDevice(IEnumerable<int>? codepoints = null, int fontPixelSize = 48)
    {
        // ASCII brings in '?', which Resolve needs as its fallback glyph; control characters below
        // 32 are dropped.
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        foreach (int c in "·•…–—“”‘’©×÷°±№€₩¥") set.Add(c);
        if (codepoints != null) foreach (int c in codepoints) if (c >= 32) set.Add(c);

        // Hangul, kana, ideographs and full-width forms come from the CJK face, everything else from the Latin one.
        var wide = set.Where(c => c > 0xFFFF || TextMetrics.IsWide((char)c)).ToArray();
        // The exact complement of the wide set. Testing against 0xFFFF before the cast matters:
        // 0x1F600 cut down to a char would be looked up as 0xF600, a different character.
        var narrow = set.Where(c => c <= 0xFFFF && !TextMetrics.IsWide((char)c)).ToArray();
        FontFace? cjkFace = null;
        if (wide.Length > 0)
        {
            var cjk = FontFiles.Find(FontFiles.CjkFamilies);
            if (cjk != null) cjkFace = FontFace.Load(cjk.Value.file, cjk.Value.index, wide, fontPixelSize);
            else Log.Warning("no CJK font found through fontconfig; Korean and Japanese text will not show");
        }
        var latin = FontFiles.Find(FontFiles.LatinFamilies);
        var latinFace = latin == null ? null : FontFace.Load(latin.Value.file, latin.Value.index, narrow, fontPixelSize);
        if (latinFace == null) Log.Warning("no Latin font found through fontconfig; using Raylib's built-in font");
        _faces = [latinFace ?? FontFace.Default(), cjkFace];

        _grey = Raylib_cs.Raylib.LoadShaderFromMemory(null, GreyFragment);
        _greyLoaded = _grey.Id != 0;
        // A mirrored quad has its corners in the opposite winding and would vanish with culling
        // on.
        Rlgl.DisableBackfaceCulling();
    }

    public int WindowWidth => Raylib_cs.Raylib.GetScreenWidth();
    public int WindowHeight => Raylib_cs.Raylib.GetScreenHeight();
    public bool KeepsPixels => true;

    // ---- textures -----------------------------------------------------------------------

    public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Missing bytes become zeros, which are transparent pixels: a 2×2 texture needs 16 bytes,
        // so 12 leave the last pixel clear. Raylib would otherwise read past the span.
        byte[]? temp = null;
        if (rgba.Length < width * height * 4)
        {
            temp = new byte[width * height * 4];
            rgba.CopyTo(temp);
            rgba = temp;
        }
        RlTexture tex;
        fixed (byte* p = rgba)
        {
            // The image only borrows the pinned pixels, so it must not be unloaded; the upload
            // copies them before the pin ends.
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        int id = _nextId++;
        _textures[id] = tex;
        return new Texture(id, width, height);
    }

    public void UpdateTexture(Texture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var tex)) return;
        if (x == 0 && y == 0 && width == texture.Width && height == texture.Height)
        {
            fixed (byte* p = rgba) Raylib_cs.Raylib.UpdateTexture(tex, p);
            return;
        }
        fixed (byte* p = rgba) Raylib_cs.Raylib.UpdateTextureRec(tex, new Rectangle(x, y, width, height), p);
    }

    public void DestroyTexture(Texture texture)
    {
        if (_textures.Remove(texture.Id, out var tex)) Raylib_cs.Raylib.UnloadTexture(tex);
    }

    // ---- drawing ------------------------------------------------------------------------

    private static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// _greyActive mirrors the shader that is bound. A shader change makes rlgl flush its batch, so
    /// a call that changes nothing returns early and neighbouring quads can stay in one batch.
    /// </summary>
    private void SetGrey(bool grey)
    {
        if (!_greyLoaded || grey == _greyActive) return;
        if (grey) Raylib_cs.Raylib.BeginShaderMode(_grey);
        else Raylib_cs.Raylib.EndShaderMode();
        _greyActive = grey;
    }

    public void Clear(Color color)
    {
        SetGrey(false);
        Raylib_cs.Raylib.ClearBackground(ToRl(color));
    }

    public void DrawQuad(Texture? texture, in Quad q, Color tint, bool grey)
    {
        SetGrey(grey);
        // With no texture, or one that is no longer in the table, the quad samples rlgl's default
        // white pixel and shows the plain tint.
        uint id = texture != null && _textures.TryGetValue(texture.Id, out var tex) ? tex.Id : Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R8, tint.G8, tint.B8, tint.A8);
        Rlgl.TexCoord2f(q.Uv0.X, q.Uv0.Y); Rlgl.Vertex2f(q.P0.X, q.P0.Y);
        Rlgl.TexCoord2f(q.Uv1.X, q.Uv1.Y); Rlgl.Vertex2f(q.P1.X, q.P1.Y);
        Rlgl.TexCoord2f(q.Uv2.X, q.Uv2.Y); Rlgl.Vertex2f(q.P2.X, q.P2.Y);
        Rlgl.TexCoord2f(q.Uv3.X, q.Uv3.Y); Rlgl.Vertex2f(q.P3.X, q.P3.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void FillRect(Rect rect, Color color)
    {
        SetGrey(false);
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRl(color));
    }

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        SetGrey(false);
        float min = MathF.Min(rect.Width, rect.Height);
        if (min <= 0) return;
        // Raylib wants a share of the shorter side, not a radius. For 100×40 and radius 10 this is
        // 20 / 40 = 0.5; radius 30 gives 1.5, held at 1, which rounds the short ends fully.
        float roundness = Math.Clamp(radius * 2f / min, 0f, 1f);
        Raylib_cs.Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), roundness, 10, ToRl(color));
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, int font = 0)
    {
        SetGrey(false);
        var rl = ToRl(color);
        float x = topLeft.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            var (face, glyph) = Resolve(cp);
            if (face == null) continue;
            if (cp != ' ' && cp != '\t')
            {
                // Faces differ in how much room they keep above and below; put every baseline at the same height.
                float y = topLeft.Y + (Baseline - face.AscentEm) * size;
                // Raylib's font size spans ascender to descender, while size here is the em: at
                // size 20, HeightEm 1.15 draws at 23. With AscentEm 0.9, y lies (0.95 − 0.9) × 20
                // = 1 pixel below the top.
                Raylib_cs.Raylib.DrawTextCodepoint(face.Font, glyph, new Vector2(MathF.Round(x), MathF.Round(y)), size * face.HeightEm, rl);
            }
            // x stays unrounded and just the drawn position is rounded, so rounding errors do not
            // add up along the text.
            x += face.Advance(glyph, size);
        }
    }

    public float MeasureText(ReadOnlySpan<char> text, float size, int font = 0)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            var (face, glyph) = Resolve(cp);
            if (face != null) w += face.Advance(glyph, size);
        }
        return w;
    }

    /// <summary>Where the baseline sits in a line box, in ems from its top (the box is 1.2 em).</summary>
    private const float Baseline = 0.95f;

    public float LineHeight(float size, int font = 0) => size * TextMetrics.LineHeightFactor;

    /// <summary>
    /// Reads a surrogate pair as one code point and leaves i on its second half, so the caller's
    /// i++ steps past it. A lone surrogate is returned as it is.
    /// </summary>
    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }

    /// <summary>
    /// A character that no face holds comes back as '?' in the first face, so callers must go on
    /// with the returned glyph, not the code point they passed.
    /// </summary>
    private (FontFace? face, int glyph) Resolve(int cp)
    {
        foreach (var f in _faces)
            if (f != null && f.Has(cp)) return (f, cp);
        var first = _faces[0];
        return (first, '?');
    }

    public void PushClip(Rect rect)
    {
        // Entries are stored already intersected, so the top one alone is the clip in force and a
        // nested clip cannot widen its parent.
        if (_clips.Count > 0) rect = rect.Intersect(_clips.Peek());
        _clips.Push(rect);
        ApplyClip();
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        ApplyClip();
    }

    private void ApplyClip()
    {
        SetGrey(false);
        if (_clips.Count == 0)
        {
            Raylib_cs.Raylib.EndScissorMode();
            return;
        }
        var r = _clips.Peek();
        // Rounding outwards keeps partly covered pixels visible: an extent from 10.4 to 20.2
        // becomes 10 to 21, so 11 pixels. A negative extent is held at 0 below.
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Raylib_cs.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Call before ending the frame so the grey shader never stays bound.</summary>
    public void EndFrame()
    {
        SetGrey(false);
        while (_clips.Count > 0) PopClip();
    }

    /// <summary>
    /// Call it before EndDrawing, while the finished frame is still in the back buffer. Queued
    /// quads are flushed first, or they would be missing from the picture. Failing to create the
    /// folder throws.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return Raylib_cs.Raylib.ExportImage(img, path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    private bool _disposed;

    /// <summary>
    /// Has to run before the window closes, since it frees graphics resources; a second call does
    /// nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
        foreach (var f in _faces) f?.Dispose();
        if (_greyLoaded) Raylib_cs.Raylib.UnloadShader(_grey);
        _greyLoaded = false;
    }

    /// <summary>One loaded font: glyph lookup by code point and advances scaled to a pixel size.</summary>
    private sealed class FontFace : IDisposable
    {
        private readonly Dictionary<int, int> _index = new();
        /// <summary>
        /// False for the built-in font, which belongs to Raylib and is not unloaded here.
        /// </summary>
        private readonly bool _owned;
        public Font Font;

        /// <summary>Ascender and ascender-to-descender height in ems; the loader sizes glyphs by the latter.</summary>
        public float AscentEm = 0.9f, HeightEm = 1.15f;

        private FontFace(Font font, bool owned)
        {
            Font = font;
            _owned = owned;
            for (int i = 0; i < font.GlyphCount; i++) _index[font.Glyphs[i].Value] = i;
        }

        public static FontFace? Load(string file, int faceIndex, int[] codepoints, int size)
        {
            try
            {
                var bytes = FontFiles.ReadFace(file, faceIndex);
                string ext = file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
                var font = Raylib_cs.Raylib.LoadFontFromMemory(ext, bytes, size, codepoints, codepoints.Length);
                if (font.GlyphCount == 0 || font.Texture.Id == 0) return null;
                // Glyphs are rasterised at one size and may be drawn smaller. Trilinear filtering
                // blends between mipmaps, so they are generated first.
                Raylib_cs.Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                var face = new FontFace(font, true);
                if (FontFiles.TryReadMetrics(bytes, out float ascent, out float height))
                {
                    face.AscentEm = ascent;
                    face.HeightEm = height;
                }
                return face;
            }
            catch (Exception e)
            {
                Log.Warning($"font {file} could not be loaded: {e.Message}");
                return null;
            }
        }

        public static FontFace Default() => new(Raylib_cs.Raylib.GetFontDefault(), false);

        public bool Has(int cp) => _index.ContainsKey(cp);

        /// <summary>Advance at a size in ems.</summary>
        public float Advance(int cp, float size)
        {
            if (!_index.TryGetValue(cp, out int i)) return size * 0.5f;
            float scale = size * HeightEm / Font.BaseSize;
            var g = Font.Glyphs[i];
            // Stored advances are pixels at BaseSize. With size 24, HeightEm 1.2 and BaseSize 48
            // the scale is 28.8 / 48 = 0.6, so an advance of 30 becomes 18. A glyph with advance 0
            // uses its rectangle's width.
            return (g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width) * scale;
        }

        public void Dispose()
        {
            if (_owned) Raylib_cs.Raylib.UnloadFont(Font);
        }
    }
}
