using System.Numerics;
using System.Text.Json;
using Vantorel.Core.Tables;
using Vantorel.Game.Art;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>Build record of the table package.</summary>
public sealed class AssetBuildInfo
{
    public float version { get; set; }
    public string build_time { get; set; } = string.Empty;
}

// Sprites, sounds and effects by the names the game uses. Every picture comes from the art catalogue; a name
// it does not know answers the catalogue's placeholder, so a forgotten sprite shows instead of failing.
public static partial class AResManager
{
    public const string ATLAS_BOARDS = "sprites/" + ArtCatalog.ATLAS_BOARDS;
    public const string ATLAS_ICONS = "sprites/" + ArtCatalog.ATLAS_ICONS;
    public const string ATLAS_UNITINFO = "sprites/" + ArtCatalog.ATLAS_UNITINFO;
    public const string ATLAS_FLAGS = "sprites/" + ArtCatalog.ATLAS_FLAGS;
    public const string ATLAS_PROFILE = "sprites/" + ArtCatalog.ATLAS_PROFILE;
    public const string ATLAS_LOBBY = "sprites/" + ArtCatalog.ATLAS_LOBBY;
    public const string ATLAS_LOADING = "sprites/" + ArtCatalog.ATLAS_LOADING;
    public const string ATLAS_GAMESCENE = "sprites/" + ArtCatalog.ATLAS_GAMESCENE;
    public const string GEM_PREFAB = "prefabs/Gem";
    public const string GRAYSCALE_MATERIAL = "materials/UI-Grayscale";
    public const string SOUND_FOLDER = "sound/";
    public const string EFFECT_FOLDER = "prefabs_effect/";

    private static readonly string[] ms_stStartAtlases = [ATLAS_BOARDS, ATLAS_ICONS, ATLAS_UNITINFO, ATLAS_FLAGS, ATLAS_PROFILE];

    public static readonly string[] ms_stGemSprNames =
        ["Icon_ball1_sky", "Icon_ball2_red", "Icon_ball3_green", "Icon_ball4_yellow", "Icon_ball5_magenta", "Icon_ball6_gray", "Icon_ball6_gray"];

    public static readonly string[] ms_stGemMoveFxNames =
        ["Fx_ComboBall1_sky", "Fx_ComboBall2_red", "Fx_ComboBall3_green", "Fx_ComboBall4_yellow", "Fx_ComboBall5_magenta", "Fx_ComboBall6_gray", "Fx_ComboBall6_gray"];

    private static readonly string[] m_stUnitRankBack = ["img_unit_rank_bg_normal", "img_unit_rank_bg_rare", "img_unit_rank_bg_epic"];
    private static readonly string[] m_stUnitOutline =
        ["img_unit_kind_blue", "img_unit_kind_red", "img_unit_kind_green", "img_unit_kind_yellow", "img_unit_kind_purple", "img_unit_kind_gray"];
    private static readonly string[] m_stLevelMark = ["img_level_box", "img_level_box_normal", "img_level_box_rare", "img_level_box_epic"];
    private static readonly string[] m_stSeatImage = ["Img_unit_prop_normal", "Img_unit_prop_normal", "Img_unit_prop_rare", "Img_unit_prop_epic"];
    private static readonly string[] m_stTribeBack =
        ["lobbybg_deck_bg_blue", "lobbybg_deck_bg_red", "lobbybg_deck_bg_green", "lobbybg_deck_bg_yellow", "lobbybg_deck_bg_purple"];
    private static readonly string[] m_stTierOutline = ["char_grade_icon_normal", "char_grade_icon_normal", "char_grade_icon_rare", "char_grade_icon_epic"];

    public static readonly string[] m_stUserGradeIcons =
    [
        "img_nickname_icon_rank1", "img_nickname_icon_rank1", "img_nickname_icon_rank2", "img_nickname_icon_rank3",
        "img_nickname_icon_rank4", "img_nickname_icon_rank5", "img_nickname_icon_rank6", "img_nickname_icon_rank7",
    ];

    private static readonly HashSet<string> ms_kLoadedAtlases = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Prefab?> m_kMapEffectPrefabs = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip?> m_kMapAudioClips = new(StringComparer.Ordinal);
    private static Engine? ms_kResEngine;

    /// <summary>Makes the samples of a clip the audio service does not have yet; the art layer's synthesizer.</summary>
    /// <remarks>On an audio system that plays nothing the clip keeps its length only, so waits on sounds last as long.</remarks>
    public static Func<string, AudioClipData?>? AudioClipSynth { get; set; } = static stName =>
        AudioSystem.Current.Backend.IsSilent
            ? SoundArt.Default.SampleCount(stName) is { } iSamples ? AudioClipData.Silent(stName, SoundArt.SAMPLE_RATE, 1, iSamples) : null
            : SoundArt.Default.Get(stName) is { } kArt ? new AudioClipData(kArt.Name, kArt.SampleRate, kArt.Channels, kArt.Samples) : null;

    private static void LoadStartAtlases()
    {
        ms_kLoadedAtlases.Clear();
        foreach (var stAtlas in ms_stStartAtlases) LoadAtlas(stAtlas);
        Resources.Current.Register(GRAYSCALE_MATERIAL, Material.GreyScale);
    }

    /// <summary>Makes an atlas's sprites available. The window host draws them all now so play does not stall;
    /// headless runs draw each on first use.</summary>
    private static void LoadAtlas(string stAtlasPath)
    {
        if (!ms_kLoadedAtlases.Add(stAtlasPath)) return;
        var stAtlas = stAtlasPath[(stAtlasPath.LastIndexOf('/') + 1)..];
        var bHeadless = Engine.Current.GetService<IHostInfo>()?.IsHeadless ?? true;
        if (!bHeadless)
            foreach (var stName in ArtCatalog.Default.NamesInAtlas(stAtlas)) GetSprite(stName);
        RegisterAtlas(stAtlas);
    }

    /// <summary>An atlas the engine reports as loaded.</summary>
    public static void RegisterAtlas(string stAtlasName)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Registered {0}.", stAtlasName));
    }

    public static SpriteLibrary Sprites
    {
        get
        {
            var kEngine = Engine.Current;
            var kLibrary = kEngine.GetService<SpriteLibrary>();
            if (kLibrary == null)
            {
                kLibrary = new SpriteLibrary();
                kEngine.SetService(kLibrary);
            }
            return kLibrary;
        }
    }

    /// <summary>The sprite of a name, drawn from the art catalogue on first use; unknown names give its placeholder.</summary>
    public static Sprite GetSprite(string stName)
    {
        var kLibrary = Sprites;
        if (kLibrary.TryGet(stName, out var kSprite)) return kSprite;
        if (kLibrary.DropsPixels)
        {
            // nothing will show it: its size is all that layout and hit tests read, so it is not drawn at all
            var (iW, iH, fPivotX, fPivotY, kBorder) = ArtCatalog.Default.Describe(stName);
            return kLibrary.AddSized(stName, iW, iH, ArtCatalog.PIXELS_PER_UNIT, new Vector2(fPivotX, fPivotY), Border(kBorder));
        }
        var kArt = ArtCatalog.Default.Draw(stName);
        return kLibrary.Add(stName, new ImageData(kArt.Width, kArt.Height, kArt.Rgba), kArt.PixelsPerUnit,
            new Vector2(kArt.PivotX, kArt.PivotY), Border(kArt.Border));
    }

    private static Vector4 Border(ArtBorder? kBorder) =>
        kBorder is { } b ? new Vector4(b.Left, b.Bottom, b.Right, b.Top) : Vector4.Zero;

    /// <summary>Whether the art catalogue draws that name (rather than the placeholder).</summary>
    public static bool HasArt(string stName) => ArtCatalog.Default.Contains(stName);

    private static Sprite GetAtlasSprite(string stAtlasPath, string stName)
    {
        LoadAtlas(stAtlasPath);
        return GetSprite(stName);
    }

    private static Sprite? FromList(string[] stNames, int iIndex) =>
        (uint)iIndex < (uint)stNames.Length ? GetAtlasSprite(ATLAS_BOARDS, stNames[iIndex]) : null;

    // ---- board and unit sprites -----------------------------------------------------

    public static Sprite? GetGemSprite(int eGemType) => FromList(ms_stGemSprNames, eGemType);

    public static string GetGemMoveFxPrefabName(int iColorNum) =>
        EFFECT_FOLDER + ms_stGemMoveFxNames[Math.Clamp(iColorNum, 0, ms_stGemMoveFxNames.Length - 1)];

    public static Sprite? GetUnitRankBackSprite(int iRank) => FromList(m_stUnitRankBack, iRank);

    public static Sprite? GetUnitIconOutline(int iColorNum) => FromList(m_stUnitOutline, iColorNum);

    public static Sprite? GetUnitLevelMarkPerTier(int iTier) => FromList(m_stLevelMark, iTier);

    public static Sprite? GetUnitSeatImagePerTier(int iTier) => FromList(m_stSeatImage, iTier);

    public static Sprite? GetUnitIconBackPerTribe(eUnitTribe eTribe) => FromList(m_stTribeBack, (int)eTribe % 5);

    public static Sprite? GetUnitIconOutlinePerTier(int iTier) => FromList(m_stTierOutline, iTier);

    public static Sprite GetUnitIconSprite(string stUnitKey) => GetAtlasSprite(ATLAS_ICONS, "Icon_" + stUnitKey.ToLowerInvariant());

    public static Sprite GetSkillIcon(string stName) => GetAtlasSprite(ATLAS_BOARDS, stName);

    public static Sprite GetRewardBoxSprite(string stRewardKey) => GetAtlasSprite(ATLAS_BOARDS, stRewardKey);

    public static Sprite GetSpriteFromBoardAtla(string stName) => GetAtlasSprite(ATLAS_BOARDS, stName);

    public static Sprite GetSkillDescIcon(string stName) => GetAtlasSprite(ATLAS_LOBBY, stName + "_info");

    public static Sprite GetQuestIcon(string stName) => GetAtlasSprite(ATLAS_LOBBY, stName);

    public static Sprite GetLodingSceneSprite(string stName) => GetAtlasSprite(ATLAS_LOADING, stName);

    public static Sprite GetGameSceneSprite(string stName) => GetAtlasSprite(ATLAS_GAMESCENE, stName);

    /// <summary>The account grade's badge: one per ten grades, the last one from grade 70 up.</summary>
    public static Sprite GetUserGradeIcon(int iUserGrade) =>
        GetAtlasSprite(ATLAS_BOARDS, m_stUserGradeIcons[Math.Clamp(iUserGrade / 10, 0, m_stUserGradeIcons.Length - 1)]);

    public static Sprite GetCountryFlag(int iCodeNum) => GetAtlasSprite(ATLAS_FLAGS, GetCountryFlagName(iCodeNum));

    public static Sprite GetCountryFlag(string stCode) => GetAtlasSprite(ATLAS_FLAGS, stCode.ToLowerInvariant());

    public static Sprite GetProfileIcon(int iIconNum) => GetProfileIcon(GetProfileIconUnitKey(iIconNum));

    public static Sprite GetProfileIcon(string stUnitKey) => GetAtlasSprite(ATLAS_PROFILE, "Icon_" + stUnitKey);

    public static Material GetUIGrayScaleMaterial() => Material.GreyScale;

    /// <summary>Range class text on a widget, remembered for language changes.</summary>
    public static string GetAttackRangeString(GameObject kObject, float fAtkRange) => GetGameString(kObject, GetAttackRangeId(fAtkRange));

    /// <summary>The text of an id, and the object remembers the id so a language change re-translates it.</summary>
    public static string GetGameString(GameObject kObject, string stKey)
    {
        var kLocal = kObject.GetComponent<ALocalization>() ?? kObject.AddComponent<ALocalization>();
        kLocal.STRING_ID = stKey;
        return GetLocalText(stKey, ms_iStringCol);
    }

    // ---- sounds and effects ---------------------------------------------------------

    /// <summary>A clip by name, cached; an empty name or a clip nobody has gives nothing (and stays nothing).</summary>
    public static AudioClip? LoadAudioClip(string stClipName)
    {
        if (string.IsNullOrEmpty(stClipName)) return null;
        ResetCachesForEngine();
        if (m_kMapAudioClips.TryGetValue(stClipName, out var kClip)) return kClip;
        var kAudio = AudioSystem.Current;
        kClip = kAudio.GetClip(stClipName) ?? Resources.Current.Load<AudioClip>(SOUND_FOLDER + stClipName);
        if (kClip == null && AudioClipSynth?.Invoke(stClipName) is { } kData) kClip = kAudio.Register(kData);
        m_kMapAudioClips[stClipName] = kClip;
        return kClip;
    }

    /// <summary>An instance of the effect template of that name under <paramref name="kParent"/> (or at the top level).
    /// A template nobody registered gives an empty object of that name, so callers can still place and destroy it.</summary>
    public static GameObject CreateEffectObject(string stEffectName, Transform? kParent)
    {
        ResetCachesForEngine();
        if (!m_kMapEffectPrefabs.TryGetValue(stEffectName, out var kPrefab))
        {
            kPrefab = Resources.Current.LoadPrefab(EFFECT_FOLDER + stEffectName);
            if (kPrefab == null) Log.Warning("Effect not found: " + EFFECT_FOLDER + stEffectName);
            m_kMapEffectPrefabs[stEffectName] = kPrefab;
        }
        return kPrefab?.Instantiate(kParent) ?? new GameObject(stEffectName, kParent);
    }

    // Caches hold objects of one engine; a new engine (a test, a restart of the host) starts them afresh.
    private static void ResetCachesForEngine()
    {
        var kEngine = Engine.Current;
        if (ReferenceEquals(kEngine, ms_kResEngine)) return;
        ms_kResEngine = kEngine;
        m_kMapAudioClips.Clear();
        m_kMapEffectPrefabs.Clear();
    }

    // ---- asset packages -------------------------------------------------------------

    public static bool IsRegisteredBundle(string stName) => Resources.Current.HasPackage(stName);

    public static void RegisterAssetBundle(string stName, AssetPackage kPackage) => Resources.Current.RegisterPackage(stName, kPackage);

    /// <summary>The release pass of the boot sequence. Tables and texts are read from the packages again at every
    /// reload, so every package stays registered for the whole run.</summary>
    public static int ReleaseAssetBundles() => Resources.Current.PackageNames.Count;

    private static byte[]? ReadBundleAsset(string stBundle, string stAsset)
    {
        if (!Engine.HasCurrent) return null;
        var kPackage = Resources.Current.GetPackage(stBundle);
        return kPackage != null && kPackage.Contains(stAsset) ? kPackage.LoadBytes(stAsset) : null;
    }

    public static AssetBuildInfo? GetAssetBuildNum()
    {
        if (!Engine.HasCurrent) return null;
        var kPackage = Resources.Current.GetPackage(m_stBundleCSV);
        if (kPackage == null) return null;
        foreach (var stName in kPackage.AssetNames) Log.Info(stName);
        var stJson = kPackage.Contains("version.aos") ? kPackage.LoadText("version.aos") : null;
        if (stJson == null) return null;
        try
        {
            return JsonSerializer.Deserialize<AssetBuildInfo>(stJson);
        }
        catch (JsonException e)
        {
            Log.Warning("version.aos: " + e.Message);
            return null;
        }
    }

    /// <summary>Interactable buttons look normal; disabled ones turn grey.</summary>
    public static void SetButtonInteractable(Button kButton, bool bInteractable)
    {
        kButton.Interactable = bInteractable;
        var kImage = kButton.GetComponent<Image>();
        if (kImage != null) kImage.Material = bInteractable ? null : Material.GreyScale;
    }
}
