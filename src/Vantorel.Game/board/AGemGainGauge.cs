using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Tweening;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// One unit gauge of the deck: collects the points of its unit's colour, shows them filling toward the unit's
/// cost, counts the spawns that are ready and spends one per tap of its icon. Unspent points carry over.
/// </summary>
public sealed class AGemGainGauge : Component, IGemGainGauge
{
    public static readonly Color COLOR_READY = Color.FromBytes(0x5C, 0xFF, 0x4A);
    public static readonly Color COLOR_EMPTY = Color.FromBytes(0x80, 0x80, 0x80);

    public RectTransform? m_kRectTrm;
    public Button? m_kButton;
    public Image? m_kBarImage;
    public Text? m_kPointText;
    public Image? m_kImgIcon;
    /// <summary>The gem that fills this gauge, shown on the portrait: the board's colour key.</summary>
    public Image? m_kImgGemKey;
    public Text? m_kTxtLevel;
    public Text? m_kTxtCount;
    public GameObject? m_kObjActive;
    public GameObject? m_kEffectSkillReady;
    public Image? m_kIconOutline;
    public Image? m_kIconBack;
    public Image? m_kBackGauge;
    public Image? m_kLevelMark;

    public int ColorNum { get; private set; } = -1;
    public int m_iSlotNum;
    public AUserUnit? m_kMyUnit;
    public ICSVTable.tagValue[]? m_kUnitData;
    public float m_fCurValue;
    public float m_fTweenResult;
    public float m_fSpawnResult;
    public float m_fMaxValue = 1f;
    public Color m_kColor = COLOR_EMPTY;
    public Tween? m_kTween;
    public string m_stMoveBallPrefabFullName = "";

    private Action<float>? m_fpOnTween;
    // Set when the battle ends: credits still on their way must not light the gauge again, nor a tap spend points.
    private bool m_bStopped;
    private Action? m_fpOnTweenDone;

    protected override void Awake()
    {
        m_kRectTrm ??= GameObject.GetComponent<RectTransform>();
        m_kBarImage ??= Transform.Find("Fill")?.GameObject.GetComponent<Image>();
        m_kPointText ??= GameObject.FindChild("Point_Cnt")?.GetComponent<Text>();
        m_kButton ??= GameObject.GetComponentInChildren<Button>(true);
        m_kButton?.OnClick.AddListener(OnClickIcon);
        m_fpOnTween = OnTweenUpdate;
        m_fpOnTweenDone = OnTweenComplete;
    }

    protected override void OnDestroy() => DropTween();

    public Color GetColor() => m_kColor;

    /// <summary>Spawns ready now: available points over the cost.</summary>
    public int ReadyCount => m_fMaxValue <= 0 ? 0 : (int)MathF.Floor(m_fSpawnResult / m_fMaxValue);

    /// <summary>Spawns' worth of points whose texts the gauge makes as the battle loads.</summary>
    public const int PREPARED_SPAWNS = 8;

    public int Init(int iSlotNum, AUserUnit? kDeckUnit)
    {
        m_iSlotNum = iSlotNum;
        m_kMyUnit = kDeckUnit;
        m_fCurValue = m_fTweenResult = m_fSpawnResult = 0;
        m_bStopped = false;
        DropTween();
        var kRow = kDeckUnit?.GetTableData();
        if (kDeckUnit == null || kRow == null)
        {
            ColorNum = -1;
            m_kUnitData = null;
            m_fMaxValue = 1f;
            m_kColor = COLOR_EMPTY;
            GameObject.SetActive(false);
            return ColorNum;
        }
        GameObject.SetActive(true);
        m_kUnitData = kRow;
        ColorNum = kRow.GetInt(TblUnit.i_Color);
        if (m_kImgIcon != null) m_kImgIcon.Sprite = AResManager.GetUnitIconSprite(kDeckUnit.m_stKey);
        m_fMaxValue = MathF.Max(1, kRow.GetInt(TblUnit.i_Cost));
        // the points text changes with every gem: its texts are made now, up to a few spawns' worth kept unspent
        ANumText.PrepareRatios(m_fMaxValue, m_fMaxValue * PREPARED_SPAWNS);
        m_stMoveBallPrefabFullName = AResManager.GetGemMoveFxPrefabName(ColorNum - 1);
        RefreshGemKey();
        var stTribe = kRow.GetStr(TblUnit.s_Tribe);
        m_kColor = AppMain.I?.GetTribeColor(stTribe) ?? Color.White;
        if (m_kBarImage != null)
        {
            m_kBarImage.FillAmount = 0;
            m_kBarImage.Color = m_kColor;
        }
        if (m_kTxtLevel != null) m_kTxtLevel.Value = ANumText.Of(kDeckUnit.m_iLevel);
        var iTier = kDeckUnit.GetTier();
        if (m_kLevelMark != null && AResManager.GetUnitLevelMarkPerTier(iTier) is { } kMark) m_kLevelMark.Sprite = kMark;
        if (m_kIconBack != null && AResManager.GetUnitIconBackPerTribe(kDeckUnit.GetTribe()) is { } kBack) m_kIconBack.Sprite = kBack;
        if (m_kIconOutline != null && AResManager.GetUnitIconOutlinePerTier(iTier) is { } kOutline) m_kIconOutline.Sprite = kOutline;
        SetCount(0);
        if (m_kPointText != null) m_kPointText.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}/{1:f0}", 0, m_fMaxValue);
        m_kEffectSkillReady?.SetActive(false);
        m_kObjActive?.SetActive(false);
        return ColorNum;
    }

    /// <summary>The gem that fills this gauge, or its white shape on a dark disc with the colour-blind marks.</summary>
    public void RefreshGemKey()
    {
        if (m_kImgGemKey != null && ColorNum >= 1 && ColorNum <= (int)eGemTypes.MAX_GEM_TYPES)
            m_kImgGemKey.Sprite = AColorBlindMarks.GemKeySprite(ColorNum - 1);
    }

    public AGemGainGauge? AddValue(int iColorNum, int iTeamNum, float fAddValue)
    {
        if (iColorNum != ColorNum || ColorNum < 0) return null;
        m_fCurValue += fAddValue;
        StartTween();
        return this;
    }

    // Half a second per cost's worth of points; a new tween carries on from what is shown now.
    private void StartTween()
    {
        DropTween();
        var fTime = (m_fCurValue - m_fTweenResult) / m_fMaxValue * Core.Formulas.GaugeRules.SecondsPerSpawn;
        if (fTime <= 0)
        {
            OnTweenUpdate(m_fCurValue);
            OnTweenComplete();
            return;
        }
        m_kTween = Util.TweenValue(Transform, m_fTweenResult, m_fCurValue, fTime).OnUpdate(m_fpOnTween!).OnComplete(m_fpOnTweenDone!);
    }

    private void DropTween()
    {
        if (m_kTween == null) return;
        var kTween = m_kTween;
        m_kTween = null;
        kTween.Recycle();
    }

    private void OnTweenUpdate(float v)
    {
        m_fSpawnResult += v - m_fTweenResult;
        m_fTweenResult = v;
        if (m_fSpawnResult >= m_fMaxValue)
        {
            if (!m_bStopped && m_kObjActive != null && !m_kObjActive.ActiveSelf) m_kObjActive.SetActive(true);
            SetCount(ReadyCount);
        }
        if (m_kBarImage != null) m_kBarImage.FillAmount = v % m_fMaxValue / m_fMaxValue;
    }

    private void OnTweenComplete()
    {
        ShowPoints();
        if (m_kBarImage != null) m_kBarImage.FillAmount = m_fSpawnResult % m_fMaxValue / m_fMaxValue;
        SetCount(ReadyCount);
    }

    private void ShowPoints()
    {
        if (m_kPointText != null) m_kPointText.Value = ANumText.Ratio(m_fSpawnResult, m_fMaxValue);
    }

    private void SetCount(int iCount)
    {
        if (m_kTxtCount == null) return;
        m_kTxtCount.Value = ANumText.Of(iCount);
        m_kTxtCount.Color = iCount > 0 ? COLOR_READY : Color.White;
    }

    /// <summary>Steps the value tween; answers whether one was running.</summary>
    public bool Proc(float fDeltaTime)
    {
        if (m_kTween == null) return false;
        var kTween = m_kTween;
        if (!kTween.Step(fDeltaTime) && m_kTween == kTween)
        {
            m_kTween = null;
            kTween.Recycle();
        }
        return true;
    }

    public void OnClickIcon()
    {
        if (m_kUnitData == null || m_kMyUnit == null || m_fSpawnResult < m_fMaxValue) return;
        var kManager = ABattleManager.I;
        // the manager drops spawns after the end, so the points would vanish for nothing
        if (m_bStopped || (kManager != null && kManager.IsGameOver())) return;
        m_fSpawnResult -= m_fMaxValue;
        kManager?.SpawnUnit(0f, kManager.MyTeamNum, m_kMyUnit.m_iLevel, m_kUnitData, m_iSlotNum);
        ShowPoints();
        if (m_fSpawnResult < m_fMaxValue)
        {
            SetCount(0);
            m_kObjActive?.SetActive(false);
        }
        else SetCount(ReadyCount);
    }

    public void CreateGatheringFX(Vector3 kPos, float fValue)
    {
        var kPool = AObjectPool.I;
        var kRoot = ABattleLinks.Screen?.GetLabelRoot();
        var kCamera = Camera.Main;
        if (kPool == null || kRoot == null || kCamera == null || m_kRectTrm == null || m_stMoveBallPrefabFullName.Length == 0) return;
        var kBall = kPool.GetObject(m_stMoveBallPrefabFullName);
        if (kBall == null) return;
        kBall.Transform.SetParent(kRoot, false);
        var kMover = kBall.GetComponent<AGatherBall>() ?? kBall.AddComponent<AGatherBall>();
        var kTarget = kCamera.ScreenToWorld(m_kRectTrm.DesignCenter());
        var kFrom = kRoot.InverseTransformPoint(new Vector2(kPos.X, kPos.Y));
        var kTo = kRoot.InverseTransformPoint(kTarget);
        kMover.Fly(new Vector3(kFrom, 0), new Vector3(kTo, 0));
    }

    public void ClearPoint()
    {
        m_fCurValue = m_fTweenResult = m_fSpawnResult = 0;
        m_bStopped = false;
        if (m_kBarImage != null) m_kBarImage.FillAmount = 0;
        DropTween();
        if (m_kTxtCount != null) m_kTxtCount.Value = "";
        if (m_kPointText != null) m_kPointText.Value = "";
        m_kObjActive?.SetActive(false);
    }

    public void StopEffect()
    {
        m_bStopped = true;
        m_kObjActive?.SetActive(false);
        m_kEffectSkillReady?.SetActive(false);
    }

    /// <summary>The battle has ended for this gauge: it no longer lights up or spends.</summary>
    public bool IsStopped => m_bStopped;
}
