using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Tweening;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The burst of a cleared gem ("Fx_BlockHit01"): a flash that swells with an ease-out, runs through its frames,
/// fades, and goes back to the pool by itself.
/// </summary>
public sealed class AGemHitFx : Component
{
    public const float lc_fDuration = 0.36f;
    /// <summary>The burst's size in cells before it swells.</summary>
    public const float lc_fCellsAcross = 1.4f;
    // starts about the gem's own size, so the gem reads as bursting rather than a spark appearing in its place
    public const float lc_fStartScale = 0.85f;
    public const float lc_fEndScale = 1.45f;

    // the gem art's colours: sky, red, green, yellow, magenta, and grey for anything else
    private static readonly Color[] ms_kGemColors =
    [
        Color.FromBytes(0x2E, 0xB4, 0xFF), Color.FromBytes(0xF2, 0x34, 0x3A), Color.FromBytes(0x34, 0xC8, 0x4A),
        Color.FromBytes(0xFF, 0xC8, 0x1E), Color.FromBytes(0xD8, 0x3C, 0xE0), Color.FromBytes(0x98, 0x9E, 0xA8),
    ];

    public const string OBJ_GHOST = "Ghost";
    public const string OBJ_FLASH = "Flash";
    // the gem's picture is gone within the first part of the burst
    private const float lc_fGhostPart = 0.55f;
    private const float lc_fGhostEndScale = 1.6f;

    private Image? m_kImage;
    private Image? m_kGhost;
    private Sprite?[]? m_kFrames;
    private float m_fElapsed;
    private bool m_bPlaying;
    private Color m_kTint = Color.White;

    public bool IsPlaying => m_bPlaying;

    protected override void Awake()
    {
        m_kImage = Transform.Find(OBJ_FLASH)?.GameObject.GetComponent<Image>() ?? GetComponent<Image>() ?? AddComponent<Image>();
        m_kImage.RaycastTarget = false;
        m_kGhost = Transform.Find(OBJ_GHOST)?.GameObject.GetComponent<Image>();
    }

    /// <summary>Starts the burst at the given size (design pixels across at full swell).</summary>
    public void Play(float fSize, eGemTypes eType = eGemTypes.eGEM_MAX)
    {
        if (m_kImage == null) return;
        if (m_kFrames == null)
        {
            m_kFrames = new Sprite?[Art.EffectArt.BLOCK_HIT_FRAMES];
            for (var i = 0; i < m_kFrames.Length; i++) m_kFrames[i] = AResManager.GetGameSceneSprite(AGem.FX_BLOCK_HIT + "_" + i);
        }
        GetComponent<RectTransform>()!.SizeDelta = new Vector2(fSize, fSize);
        if (m_kGhost != null)
        {
            bool bGem = (uint)eType < (uint)eGemTypes.MAX_GEM_TYPES;
            m_kGhost.GameObject.SetActive(bGem);
            if (bGem) m_kGhost.Sprite = AResManager.GetGemSprite((int)eType);
            float fGem = fSize / lc_fCellsAcross;
            m_kGhost.RectTransform.SizeDelta = new Vector2(fGem, fGem);
        }
        // a bright flash in the gem's own colour, so a combo of several colours reads at a glance
        m_kTint = Color.Lerp(Color.White, ms_kGemColors[Math.Clamp((int)eType, 0, ms_kGemColors.Length - 1)], 0.55f);
        m_fElapsed = 0;
        m_bPlaying = true;
        Apply(0);
    }

    protected override void Update()
    {
        if (!m_bPlaying) return;
        m_fElapsed += Time.DeltaTime;
        float t = m_fElapsed / lc_fDuration;
        if (t >= 1)
        {
            m_bPlaying = false;
            var kPool = AObjectPool.I;
            if (kPool != null && GetComponent<PooledObject>() != null) kPool.ReturnObject(GameObject);
            else GameObject.Destroy(GameObject);
            return;
        }
        Apply(t);
    }

    private void Apply(float t)
    {
        var kImage = m_kImage!;
        var kFrames = m_kFrames!;
        kImage.Sprite = kFrames[Math.Min(kFrames.Length - 1, (int)(t * kFrames.Length))];
        // reduced motion: a smaller swell and a fainter flash
        float fMotion = ADesktopConfig.MotionScale;
        float fScale = lc_fStartScale + (lc_fEndScale - lc_fStartScale) * fMotion * Easing.Evaluate(Ease.OutCubic, t);
        Transform.LocalScale = new Vector3(fScale, fScale, 1);
        // the frames fade by themselves; this only takes the last of it away
        kImage.Color = m_kTint.WithAlpha((1f - Easing.Evaluate(Ease.InQuart, t)) * (0.5f + 0.5f * fMotion));
        if (m_kGhost == null || !m_kGhost.GameObject.ActiveSelf) return;
        float g = Math.Min(1f, t / lc_fGhostPart);
        // the flash layer is scaled with the whole effect; the ghost is its child, so undo that scale for it
        float fGhost = (1f + (lc_fGhostEndScale - 1f) * Easing.Evaluate(Ease.OutQuad, g)) / fScale;
        m_kGhost.Transform.LocalScale = new Vector3(fGhost, fGhost, 1);
        m_kGhost.Color = Color.White.WithAlpha(1f - Easing.Evaluate(Ease.InQuad, g));
    }
}
