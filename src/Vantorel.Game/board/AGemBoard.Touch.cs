using System.Numerics;
using Vantorel.Platform.Input;

namespace Vantorel.Game;

// Touch, drag and swap, and the mana a drag costs.
public sealed partial class AGemBoard
{
    public const float START_MP = 49.899f;
    public const float MAX_MP = 100.101f;
    public const float CONSUME_MP_PER_TOUCH = 10f;
    public const float DRAGABLE_MIN_MP = 10f;
    public const float CONSUME_MP_PER_MSEC = 1f;
    public const float CHARGE_MP_PER_SEC = 7f;

    private const float lc_fDrainTick = 0.1f;
    private const float lc_fChargeTick = 1f;
    // fixed steps are floats: five steps of 0.02 fall a hair short of 0.1, which must still count as a tick
    private const float lc_fTickMargin = 1e-5f;

    // ---- pointer events ---------------------------------------------------------------

    // Every pointer is finger 99 to the touch code, so a second finger must not reach it while the first one drags:
    // its release would end the drag, and its press would wipe the drag's record and leave it ownerless.
    private int m_iDragPointer = -1;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (OnTouchBegan(MakeTouch(eventData))) m_iDragPointer = eventData.PointerId;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == m_iDragPointer) OnTouchMoved(MakeTouch(eventData));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != m_iDragPointer) return;
        m_iDragPointer = -1;
        OnTouchEnded(MakeTouch(eventData));
    }

    private tagTouch MakeTouch(PointerEventData eventData) => new(TOUCH_FINGER_ID, DesignToParent(eventData.Position));

    // ---- touches ----------------------------------------------------------------------

    public bool OnTouchBegan(tagTouch kTouch)
    {
        if (!IsControlable()) return false;
        // a press while a drag goes on must leave the drag's record alone, or nothing could end that drag
        if (IsDragging) return false;
        m_kTouchedGem.Init();
        if (!TouchStart(kTouch.m_kPosition, m_kTouchedGem)) return false;
        m_kTouchedGem.m_iTouchedID = kTouch.m_iFingerID;
        return true;
    }

    public void OnTouchMoved(tagTouch kTouch)
    {
        if (kTouch.m_iFingerID != m_kTouchedGem.m_iTouchedID || m_kTouchedGem.m_pkGem == null) return;
        TouchMove(kTouch.m_kPosition, m_kTouchedGem);
    }

    public bool OnTouchEnded(tagTouch kTouch)
    {
        if (kTouch.m_iFingerID != m_kTouchedGem.m_iTouchedID) return false;
        return TouchEnd(m_kTouchedGem) && m_kTouchedGem.m_kMovedSlots.Count > 1;
    }

    /// <summary>Ends the drag as a release: when mana runs out, and when the battle ends.</summary>
    public bool OnTouchCancelled() => TouchEnd(m_kTouchedGem) && m_kTouchedGem.m_kMovedSlots.Count > 1;

    /// <summary>Flags the touch as automatic (no part of the game calls it).</summary>
    public void StartAutoTouching(List<int> kMovingSlots, tagTouchedGem kTouchedGem, byte[] pbyLastGems)
    {
        if (m_iTouchdFlags != 0 && kMovingSlots.Count > 0) m_iTouchdFlags |= (int)eTouchState.eTOUCH_AUTO;
    }

    /// <summary>Touch and mana state back to the start of a battle.</summary>
    public void Reset()
    {
        m_iTouchdFlags = 0;
        m_iDragPointer = -1;
        m_kObjWhiteGrid?.SetActive(false);
        // a battle restarted mid-move would otherwise wait for its first move with the label hidden
        m_kTxtPuzzleReady?.SetActive(true);
        m_fMaxMP = MAX_MP;
        m_fCheckMPTime = 0;
        m_fCurMP = IsUseManaPoint() ? START_MP : 0;
        ShowMana(false);
    }

    /// <summary>
    /// A point in the board's parent space to a cell. The point is clamped into the panel (and written back),
    /// the cell with it; a point exactly on the top edge lands in row −1, off the board.
    /// </summary>
    public bool ScreenToGrid(ref Vector2 kPoint, out Vector2Int kCell, out Vector2 kDiff)
    {
        float w = m_kGridSize.X, h = m_kGridSize.Y;
        float W = w * Const.__BOARD_COL, H = h * Const.__BOARD_ROW;
        float px = kPoint.X - m_kGridOrigin.X, py = kPoint.Y - m_kGridOrigin.Y;
        int cx = (int)(px / w);
        int cy = Const.__BOARD_ROW - 1 - (int)(py / h);
        if (px < 0)
        {
            cx = 0;
            kPoint.X = m_kGridOrigin.X;
        }
        else if (cx >= Const.__BOARD_COL)
        {
            cx = Const.__BOARD_COL - 1;
            kPoint.X = m_kGridOrigin.X + W;
        }
        if (py > H)
        {
            cy = 0;
            kPoint.Y = m_kGridOrigin.Y + H;
        }
        else if (py < 0)
        {
            cy = Const.__BOARD_ROW - 1;
            kPoint.Y = m_kGridOrigin.Y;
        }
        kDiff = kPoint - m_kGridOrigin;
        kCell = new Vector2Int(cx, cy);
        return (uint)cx < Const.__BOARD_COL && (uint)cy < Const.__BOARD_ROW;
    }

    public bool TouchStart(Vector2 kPoint, tagTouchedGem kRecord)
    {
        if ((m_iTouchdFlags & (int)eTouchState.eTOUCH_START) != 0) return false;
        m_iFallingSeq = 0;
        if (!ScreenToGrid(ref kPoint, out var kCell, out _)) return false;
        int iSlot = GemSlot(kCell.X, kCell.Y);
        var kGem = m_kGems[iSlot];
        if (kGem == null) return false;

        if (IsUseManaPoint())
        {
            if (m_fCurMP < DRAGABLE_MIN_MP)
            {
                AppMain.I?.WarningOutOfMana();
                return false;
            }
            m_fCurMP -= CONSUME_MP_PER_TOUCH;
            ShowMana(true);
            m_fCheckMPTime = -1;
            ShowDragGauge(true);
        }

        m_bSwaped = false;
        m_kObjWhiteGrid?.SetActive(true);
        m_kTxtPuzzleReady?.SetActive(false);
        m_iTouchdFlags |= (int)eTouchState.eTOUCH_START;

        kRecord.m_kMovedSlots.Clear();
        kRecord.m_kMovedSlots.Add(iSlot);
        kRecord.m_iGemSlot = iSlot;
        kRecord.m_pkGem = kGem;
        kRecord.m_iMovingZorder = Const.Z_ORDER_GEM_FIXED;
        kGem.setLocalZOrder(Const.Z_ORDER_GEM_DRAGGING);

        if ((m_iTouchdFlags & (int)eTouchState.eTOUCH_AUTO) == 0)
        {
            kGem.m_fOffsetY = lc_fDragOffsetY;
            kGem.setScale(lc_fGemStartScale, lc_fGemStartScale);
        }
        else kGem.setScale(lc_fAutoDragScale, lc_fAutoDragScale);

        kGem.setPosition(kPoint - m_kGridOrigin);
        return true;
    }

    public void TouchMove(Vector2 kPoint, tagTouchedGem kRecord)
    {
        if (m_iTouchdFlags != (int)eTouchState.eTOUCH_START) return;
        var kDragged = kRecord.m_pkGem;
        if (kDragged == null) return;
        if (!ScreenToGrid(ref kPoint, out var kTarget, out var kDiff)) return;
        var kCur = GetGridXY(kRecord.m_iGemSlot);
        if (IsMovable(kCur, ref kTarget, kDiff, kPoint))
        {
            int iTarget = GemSlot(kTarget.X, kTarget.Y);
            var kOther = m_kGems[iTarget];
            if (kOther != null)
            {
                int iDragSlot = kRecord.m_iGemSlot;
                kRecord.m_kMovedSlots.Add(iTarget);
                kRecord.m_iMovingZorder++;
                kOther.SwapMove(iDragSlot, kRecord.m_iMovingZorder, kDiff, false);
                if (!m_kListTweens.Contains(kOther)) m_kListTweens.Add(kOther);
                m_kGems[iDragSlot] = kOther;
                kRecord.m_iGemSlot = iTarget;
                kDragged.m_iGemSlot = iTarget;
                m_kGems[iTarget] = kDragged;
                m_bSwaped = true;
            }
        }
        kDragged.setPosition(kPoint - m_kGridOrigin);
    }

    /// <summary>
    /// Whether the dragged gem may step from <paramref name="kCur"/> toward <paramref name="kTarget"/>. A finger that
    /// skipped a cell or went diagonally moves the gem one cell along its dominant direction.
    /// </summary>
    public bool IsMovable(Vector2Int kCur, ref Vector2Int kTarget, Vector2 kDiff, Vector2 kPoint)
    {
        var d = kTarget - kCur;
        int n = Math.Abs(d.X) + Math.Abs(d.Y);
        if (n == 0) return false;
        if (n == 1) return true;
        var kCentre = GetGemPosition(kCur) + m_kGridOrigin;
        int ax = (int)MathF.Abs(kPoint.X - kCentre.X);
        int ay = (int)MathF.Abs(kPoint.Y - kCentre.Y);
        if (ax > ay) kTarget = new Vector2Int(kCur.X + (d.X < 0 ? -1 : 1), kCur.Y);
        else if (ay > ax) kTarget = new Vector2Int(kCur.X, kCur.Y + (d.Y < 0 ? -1 : 1));
        else return false;
        return (uint)kTarget.X < Const.__BOARD_COL && (uint)kTarget.Y < Const.__BOARD_ROW;
    }

    public bool TouchEnd(tagTouchedGem kRecord)
    {
        if (m_iTouchdFlags != (int)eTouchState.eTOUCH_START) return false;
        if (!m_bSwaped && m_fCheckMPTime < 0)
        {
            m_fCurMP += CONSUME_MP_PER_TOUCH;
            ShowMana(true);
        }
        m_fCheckMPTime = 0;
        m_bSwaped = true;
        ShowDragGauge(false);
        var kGem = kRecord.m_pkGem;
        if (kGem == null)
        {
            // straight back to idle, and looking it
            m_iTouchdFlags = 0;
            m_kObjWhiteGrid?.SetActive(false);
            m_kTxtPuzzleReady?.SetActive(true);
            return true;
        }
        m_iTouchdFlags |= (int)eTouchState.eTOUCH_END;
        m_iAccComboCount = 0;
        m_kAllClears.Clear();
        kGem.SwapMove(kRecord.m_iGemSlot, Const.Z_ORDER_GEM_FIXED, default, true);
        if (!m_kListTweens.Contains(kGem)) m_kListTweens.Add(kGem);
        for (int i = 0; i < Const.__BOARD_SLOTS; i++)
            kRecord.m_pbyBoardGems[i] = (byte)(m_kGems[i]?.m_eType ?? eGemTypes.eGEM_MAX);
        return true;
    }

    // ---- mana -------------------------------------------------------------------------

    private void ProcMana(float fDeltaTime)
    {
        m_fCheckMPTime += fDeltaTime;
        if (m_iTouchdFlags == (int)eTouchState.eTOUCH_START)
        {
            if (m_fCheckMPTime + lc_fTickMargin < lc_fDrainTick) return;
            // the margin may leave a hair below 0, which must not read as the free second again
            m_fCheckMPTime = MathF.Max(0, m_fCheckMPTime - lc_fDrainTick);
            m_fCurMP -= CONSUME_MP_PER_MSEC;
            if (m_fCurMP <= 0)
            {
                m_fCurMP = 0;
                OnTouchCancelled();
            }
            ShowMana(false);
            return;
        }
        if (m_fCheckMPTime + lc_fTickMargin < lc_fChargeTick) return;
        m_fCheckMPTime = MathF.Max(0, m_fCheckMPTime - lc_fChargeTick);
        m_fCurMP = MathF.Min(m_fCurMP + CHARGE_MP_PER_SEC, m_fMaxMP);
        ShowMana(true);
    }

    private void ShowMana(bool bTweening)
    {
        ShowManaOnScreen(m_fCurMP, m_fMaxMP, bTweening);
        ManaChanged?.Invoke(m_fCurMP, m_fMaxMP);
    }
}
