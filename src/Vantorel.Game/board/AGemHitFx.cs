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
    public const float lc_fDuration = 0.32f;
    public const float lc_fStartScale = 0.55f;
    public const float lc_fEndScale = 1.35f;

    private Image? m_kImage;
    private Sprite?[]? m_kFrames;
    private float m_fElapsed;
    private bool m_bPlaying;

    public bool IsPlaying => m_bPlaying;

    protected override void Awake()
    {
        m_kImage = GetComponent<Image>() ?? AddComponent<Image>();
        m_kImage.RaycastTarget = false;
    }

    /// <summary>Starts the burst at the given size (design pixels across at full swell).</summary>
    public void Play(float fSize)
    {
        if (m_kImage == null) return;
        if (m_kFrames == null)
        {
            m_kFrames = new Sprite?[Art.EffectArt.BLOCK_HIT_FRAMES];
            for (var i = 0; i < m_kFrames.Length; i++) m_kFrames[i] = AResManager.GetGameSceneSprite(AGem.FX_BLOCK_HIT + "_" + i);
        }
        m_kImage.RectTransform.SizeDelta = new Vector2(fSize, fSize);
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
        float fScale = lc_fStartScale + (lc_fEndScale - lc_fStartScale) * Easing.Evaluate(Ease.OutCubic, t);
        Transform.LocalScale = new Vector3(fScale, fScale, 1);
        kImage.Color = Color.White.WithAlpha(1f - Easing.Evaluate(Ease.InQuad, t));
    }
}
