using System.Collections.Concurrent;
using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>
/// Every sprite name the game asks for, with its atlas, size and drawer. Images are drawn on first use
/// (or all at once with <see cref="DrawAll"/>) and cached; unknown names give a magenta-checkered placeholder.
/// </summary>
public sealed class ArtCatalog
{
    public const float PIXELS_PER_UNIT = 100f;

    public const string ATLAS_BOARDS = "SpriteAtlas_Boards";
    public const string ATLAS_ICONS = "SpriteAtlas_Icons";
    public const string ATLAS_UNITINFO = "SpriteAtlas_UnitInfo";
    public const string ATLAS_FLAGS = "SpriteAtlas_Flags";
    public const string ATLAS_PROFILE = "SpriteAtlas_ProfileIcon";
    public const string ATLAS_LOBBY = "SpriteAtlas_Lobby";
    public const string ATLAS_LOADING = "SpriteAtlas_LoadingScene";
    public const string ATLAS_GAMESCENE = "SpriteAtlas_GameScene";
    public const string MISSING = "missing";

    public sealed record Entry(string Name, string Atlas, int Width, int Height, Action<SKCanvas> Draw)
    {
        public float PivotX { get; init; } = 0.5f;
        public float PivotY { get; init; } = 0.5f;
        public ArtBorder? Border { get; init; }
    }

    private static readonly Lazy<ArtCatalog> ms_kDefault = new(() => new ArtCatalog());
    public static ArtCatalog Default => ms_kDefault.Value;

    private readonly Dictionary<string, Entry> m_kEntries = new(StringComparer.Ordinal);
    private readonly List<string> m_kOrder = new();
    private readonly ConcurrentDictionary<string, ArtImage> m_kCache = new(StringComparer.Ordinal);

    public ArtCatalog()
    {
        GemArt.Register(this);
        UiArt.Register(this);
        IconArt.Register(this);
        BoxArt.Register(this);
        BackgroundArt.Register(this);
        CastleArt.Register(this);
        EffectArt.Register(this);
        UnitPartArt.Register(this);
        FlagArt.Register(this);
        LobbyArt.Register(this);
        ColorBlindArt.Register(this);
        DesktopArt.Register(this);
        EmoteArt.Register(this);
        ReplayArt.Register(this);
    }

    public IReadOnlyList<string> Names => m_kOrder;
    public int Count => m_kOrder.Count;

    internal Entry Add(string stName, string stAtlas, int iW, int iH, Action<SKCanvas> kDraw,
        float fPivotX = 0.5f, float fPivotY = 0.5f, ArtBorder? kBorder = null)
    {
        var k = new Entry(stName, stAtlas, iW, iH, kDraw) { PivotX = fPivotX, PivotY = fPivotY, Border = kBorder };
        if (!m_kEntries.ContainsKey(stName)) m_kOrder.Add(stName);
        m_kEntries[stName] = k;
        return k;
    }

    /// <summary>Lists a flag for every country code given (lower-cased), so the whole flag atlas can be drawn at start.</summary>
    public void AddFlags(IEnumerable<string> kCodes)
    {
        foreach (var stCode in kCodes)
        {
            var st = stCode.Trim().ToLowerInvariant();
            if (FlagArt.IsFlagName(st) && !m_kEntries.ContainsKey(st)) m_kEntries[st] = FlagArt.Generic(st);
            if (FlagArt.IsFlagName(st) && !m_kOrder.Contains(st)) m_kOrder.Add(st);
        }
    }

    public bool Contains(string stName) => m_kEntries.ContainsKey(stName) || FlagArt.IsFlagName(stName);

    public Entry? Find(string stName)
    {
        if (m_kEntries.TryGetValue(stName, out var k)) return k;
        // any two-letter code is a country: unlisted ones get a generic flag with their code
        return FlagArt.IsFlagName(stName) ? FlagArt.Generic(stName) : null;
    }

    /// <summary>Atlas of a name, or null for an unknown one.</summary>
    public string? AtlasOf(string stName) => Find(stName)?.Atlas;

    /// <summary>The size a name will be drawn at, without drawing it (headless runs keep sizes only).</summary>
    public (int Width, int Height) SizeOf(string stName)
    {
        var k = Find(stName);
        return k == null ? (MissingSize, MissingSize) : (k.Width, k.Height);
    }

    public IEnumerable<string> NamesInAtlas(string stAtlas) => m_kOrder.Where(n => m_kEntries[n].Atlas == stAtlas);

    /// <summary>The image of a name; unknown names give the placeholder under the asked name.</summary>
    public ArtImage Get(string stName)
    {
        if (m_kCache.TryGetValue(stName, out var kImg)) return kImg;
        var k = Find(stName);
        kImg = k == null ? Missing(stName) : Render(k);
        return m_kCache.GetOrAdd(stName, kImg);
    }

    /// <summary>
    /// The image of a name drawn for one use and not kept (unless already kept): the window's atlas holds a
    /// picture once it is packed, and a second copy of every picture here would stay for the whole run.
    /// </summary>
    public ArtImage Draw(string stName)
    {
        if (m_kCache.TryGetValue(stName, out var kImg)) return kImg;
        var k = Find(stName);
        return k == null ? Missing(stName) : Render(k);
    }

    /// <summary>What a sprite of the name measures, without drawing it: its size, pivot and border.</summary>
    public (int Width, int Height, float PivotX, float PivotY, ArtBorder? Border) Describe(string stName)
    {
        var k = Find(stName);
        return k == null ? (MissingSize, MissingSize, 0.5f, 0.5f, null) : (k.Width, k.Height, k.PivotX, k.PivotY, k.Border);
    }

    public bool TryGet(string stName, out ArtImage kImage)
    {
        kImage = Get(stName);
        return Find(stName) != null;
    }

    /// <summary>Draws every listed sprite, in catalogue order.</summary>
    public IEnumerable<ArtImage> DrawAll()
    {
        foreach (var stName in m_kOrder) yield return Get(stName);
    }

    public static ArtImage Render(Entry k)
    {
        var kImg = Render(k.Name, k.Width, k.Height, k.Draw);
        return kImg with { PivotX = k.PivotX, PivotY = k.PivotY, Border = k.Border };
    }

    /// <summary>Draws into a premultiplied surface and reads it back as straight RGBA.</summary>
    public static ArtImage Render(string stName, int iW, int iH, Action<SKCanvas> kDraw)
    {
        var kInfo = new SKImageInfo(iW, iH, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var kSurface = SKSurface.Create(kInfo);
        var c = kSurface.Canvas;
        c.Clear(SKColors.Transparent);
        kDraw(c);
        c.Flush();
        var pby = new byte[iW * iH * 4];
        var kOut = new SKImageInfo(iW, iH, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = pby)
                kSurface.ReadPixels(kOut, (IntPtr)p, iW * 4, 0, 0);
        }
        return new ArtImage(stName, iW, iH, pby);
    }

    public const int MissingSize = 64;

    /// <summary>Magenta and black checks, so a forgotten sprite stands out at once.</summary>
    public static ArtImage Missing(string stName) => Render(stName, MissingSize, MissingSize, DrawChecks);

    internal static void DrawChecks(SKCanvas c)
    {
        using var a = ArtPaint.Fill(new SKColor(255, 0, 255));
        using var b = ArtPaint.Fill(new SKColor(20, 0, 20));
        const int s = MissingSize / 8;
        for (var y = 0; y < 8; y++)
        for (var x = 0; x < 8; x++)
            c.DrawRect(x * s, y * s, s, s, (x + y) % 2 == 0 ? a : b);
    }
}
