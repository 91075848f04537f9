using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// One of a chooser page's animations ("Matching_ani1" … "Matching_ani9"): two live figures squaring up on the
/// page's little arena, the stronger leagues with the stronger units. The page in the middle comes alive, its
/// figures stepping in and trading blows; the pages to the side stand back at idle. The figures are pooled units,
/// borrowed while the chooser is open and handed back when it closes.
/// </summary>
public sealed class AUIMatchingAni : Component
{
    public const string NAME_PREFIX = "Matching_ani";
    public const int COUNT = 9;
    public const float PIXELS_PER_UNIT = 150f;
    /// <summary>How far from the middle each figure stands at rest and when it closes in, in design pixels.</summary>
    public const float STAND_X = 120f;
    public const float CLOSE_X = 78f;
    private const float SKY_LIFT = 46f;

    /// <summary>The own side's unit and its foe for animation 1 … 9.</summary>
    public static readonly (string Own, string Foe)[] ms_kPairs =
    [
        ("knight", "goblin_raider"), ("orc_grunt", "skeleton_warrior"), ("musketeer", "wolf"),
        ("dwarf_cannoneer", "goblin_shaman"), ("steam_golem", "mammoth"), ("rune_guardian", "lich"),
        ("treant", "bone_dragon"), ("wyvern_rider", "phoenix"), ("paladin", "bone_dragon"),
    ];

    public int m_iNum;
    public SkeletonGraphic? m_kOwn;
    public SkeletonGraphic? m_kFoe;

    private AUnitFigure? m_kOwnUnit;
    private AUnitFigure? m_kFoeUnit;
    private float m_fClose;
    private float m_fTime;

    public bool IsPlaying => m_kOwnUnit != null || m_kFoeUnit != null;

    /// <summary>The name of animation <paramref name="iNum"/> (1-based).</summary>
    public static string NameOf(int iNum) => NAME_PREFIX + iNum;

    /// <summary>Takes the figures from the pool and stands them at rest.</summary>
    public void Begin()
    {
        End();
        var (stOwn, stFoe) = ms_kPairs[Math.Clamp(m_iNum - 1, 0, ms_kPairs.Length - 1)];
        m_kOwnUnit = Take(m_kOwn, stOwn, true);
        m_kFoeUnit = Take(m_kFoe, stFoe, false);
        m_fClose = 0;
        m_fTime = 0;
        Place(0);
    }

    /// <summary>The figures back to the pool.</summary>
    public void End()
    {
        if (m_kOwn != null) m_kOwn.Source = null;
        if (m_kFoe != null) m_kFoe.Source = null;
        m_kOwnUnit?.Return();
        m_kFoeUnit?.Return();
        m_kOwnUnit = m_kFoeUnit = null;
    }

    /// <summary>1 for the page in the middle of the view, falling to 0 a page away: the middle one fights.</summary>
    public void SetFocus(float fFocus)
    {
        if (!IsPlaying) return;
        var bFight = fFocus > 0.5f;
        m_kOwnUnit?.Loop(bFight ? ACharacter.ms_stAniAttack1 : ACharacter.ms_stAniIdle);
        m_kFoeUnit?.Loop(bFight ? ACharacter.ms_stAniAttack1 : ACharacter.ms_stAniIdle);
        // eased towards the target so a page sliding in steps forward rather than jumping
        var fTarget = Math.Clamp(fFocus, 0f, 1f);
        m_fClose += (fTarget - m_fClose) * Math.Min(1f, Time.UnscaledDeltaTime * 6f);
        m_fTime += Time.UnscaledDeltaTime;
        Place(m_fClose);
    }

    protected override void OnDestroy() => End();

    private AUnitFigure? Take(SkeletonGraphic? kGraphic, string stKey, bool bOwn)
    {
        if (kGraphic == null || AResManager.GetUnitData(stKey) is not { } kRow) return null;
        var kFigure = AUnitFigure.Borrow(kRow, Transform);
        if (kFigure == null) return null;
        kFigure.Loop(ACharacter.ms_stAniIdle);
        kGraphic.Source = kFigure.Animator;
        // the models look left: the own side turns to face its foe
        kGraphic.FlipX = bOwn;
        kGraphic.PixelsPerUnit = PIXELS_PER_UNIT * Math.Max(0.6f, kRow.GetFloat(TblUnit.f_Scale));
        var fLift = kRow.GetInt(TblUnit.i_SkyMove) != 0 ? SKY_LIFT : 0f;
        kGraphic.Offset = new Vector2(0, -60 + fLift);
        return kFigure;
    }

    private void Place(float fClose)
    {
        var fX = STAND_X + (CLOSE_X - STAND_X) * fClose;
        // a small sway while they square up, out of step with each other
        var fSway = 4f * MathF.Sin(m_fTime * 2.4f);
        if (m_kOwn?.GetComponent<RectTransform>() is { } kOwn) kOwn.AnchoredPosition = new Vector2(-fX + fSway, 0);
        if (m_kFoe?.GetComponent<RectTransform>() is { } kFoe) kFoe.AnchoredPosition = new Vector2(fX + fSway * 0.7f, 0);
    }
}
