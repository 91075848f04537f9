using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Tweening;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// One gem on the board: a pooled UI image in a cell. Its one motion (a swap arc, a fall, the return under the
/// finger) is stepped by the board through <see cref="Proc"/>, never by the global tween runner, so gems move
/// only while the board is being stepped.
/// </summary>
public sealed class AGem : Component
{
    public static readonly Vector3 ms_kDefaultScale = Vector3.One;

    public const float lc_fExplodeScale = 1.15f;
    public const string FX_BLOCK_HIT = "Fx_BlockHit01";

    public eGemTypes m_eType = eGemTypes.eGEM_MAX;
    public int m_iGemSlot;
    public AGemBoard? m_pkBoard;
    public Image? m_kImage;
    public RectTransform? m_kRectTrm;
    public float m_fOffsetY;
    public readonly Vector3[] m_kVe3Bezier = new Vector3[4];
    public Tween? m_kTween;

    private int m_iZOrder = Const.Z_ORDER_GEM_FIXED;
    private DelayedCall? m_kExplodeCall;
    // made once, so starting a motion allocates no closure
    private Action? m_fpOnSwapDone;
    private Action? m_fpOnDownDone;
    private Action? m_fpShowExplosion;
    private Vector3 m_kDownTarget;

    public int ZOrder => m_iZOrder;

    protected override void Awake()
    {
        m_kImage = GetComponent<Image>() ?? AddComponent<Image>();
        m_kImage.RaycastTarget = false; // presses go to the board under it
        m_kRectTrm = m_kImage.RectTransform;
        m_fpOnSwapDone = OnSwapDone;
        m_fpOnDownDone = OnDownDone;
        m_fpShowExplosion = ShowExplosion;
    }

    /// <summary>Told its board by the pool when it is handed out; takes the board's cell size.</summary>
    public void FirstInit(AGemBoard kBoard)
    {
        m_pkBoard = kBoard;
        var kSize = kBoard.GetGridSize();
        if (m_kRectTrm != null && kSize.X > 0) m_kRectTrm.SizeDelta = kSize;
    }

    public bool IsEmpty() => (int)m_eType > (int)eGemTypes.eGEM_TYPE4;

    public void setType(eGemTypes eType)
    {
        m_eType = eType;
        if (m_kImage != null)
        {
            m_kImage.Sprite = AResManager.GetGemSprite((int)eType);
            m_kImage.Material = null;
        }
        Transform.LocalRotation = 0;
        Transform.LocalScale = ms_kDefaultScale;
        setOpacity(255);
        setLocalZOrder(Const.Z_ORDER_GEM_FIXED);
    }

    public void Init(int iSlot, Vector2 kCellSize)
    {
        StopMotion();
        m_iGemSlot = iSlot;
        if (m_kRectTrm != null && kCellSize.X > 0) m_kRectTrm.SizeDelta = kCellSize;
        var kPos = m_pkBoard != null ? m_pkBoard.GetGemPosition(AGemBoard.GetGridXY(iSlot)) : Vector2.Zero;
        Transform.LocalPosition = new Vector3(kPos, 0);
        Transform.LocalScale = ms_kDefaultScale;
        setOpacity(255);
        m_fOffsetY = 0;
    }

    public void setPosition(Vector2 p) => Transform.LocalPosition = new Vector3(p.X, p.Y + m_fOffsetY, 0);

    public void setScale(float sx, float sy) => Transform.LocalScale = new Vector3(ms_kDefaultScale.X * sx, ms_kDefaultScale.Y * sy, 1);

    public void setOpacity(float v)
    {
        if (m_kImage != null) m_kImage.Color = m_kImage.Color.WithAlpha(v / 255f);
    }

    public void setLocalZOrder(int d)
    {
        m_iZOrder = d;
        m_pkBoard?.RestackGem(this);
    }

    public void SetGreyScale(bool bGrey)
    {
        if (m_kImage != null) m_kImage.Material = bGrey ? AResManager.GetUIGrayScaleMaterial() : null;
    }

    // ---- explosion ------------------------------------------------------------------

    /// <summary>Swells now; bursts and leaves the board after the delay.</summary>
    public void Explode(float fDelayTIme, bool bLastExplodeGem)
    {
        setScale(lc_fExplodeScale, lc_fExplodeScale);
        CancelExplode();
        if (m_pkBoard != null) m_pkBoard.QueueBurst(this, fDelayTIme);
        else m_kExplodeCall = Invoke(m_fpShowExplosion!, fDelayTIme);
    }

    /// <summary>Still on show: its delayed burst has not run yet.</summary>
    public bool IsShown => GameObject.ActiveSelf;

    internal void ShowExplosion()
    {
        m_kExplodeCall = null;
        var kBoard = m_pkBoard;
        kBoard?.ShowHitEffect(Transform.Position, m_eType);
        if (kBoard != null) kBoard.PushExplodedGem(this);
        else GameObject.SetActive(false);
    }

    /// <summary>Drops a pending burst (a board reset while a move was resolving).</summary>
    public void CancelExplode()
    {
        m_kExplodeCall?.Cancel();
        m_kExplodeCall = null;
        m_pkBoard?.CancelBurst(this);
    }

    // ---- motions --------------------------------------------------------------------

    public void StopMotion()
    {
        if (m_kTween == null) return;
        m_kTween.Kill();
        m_kTween.Recycle();
        m_kTween = null;
    }

    /// <summary>Ends the motion at once where it was going, with its completion action.</summary>
    public void FinishMotion()
    {
        var kTween = m_kTween;
        if (kTween == null) return;
        m_kTween = null;
        kTween.Kill(true);
        kTween.Recycle();
    }

    /// <summary>Steps the motion by one tick; answers whether there was a motion at the start of the step.</summary>
    public bool Proc(float fDeltaTime)
    {
        var kTween = m_kTween;
        if (kTween == null) return false;
        if (!kTween.Step(fDeltaTime) && ReferenceEquals(m_kTween, kTween))
        {
            m_kTween = null;
            kTween.Recycle();
        }
        return true;
    }

    /// <summary>Falls into <paramref name="iNewGemSlot"/>; answers the seconds until it lands.</summary>
    public float DownMove(int iNewGemSlot, int iFallSeq, bool bCheckMatches)
    {
        StopMotion();
        setLocalZOrder(Const.Z_ORDER_GEM_FIXED);
        var kBoard = m_pkBoard!;
        var kTarget = kBoard.GetGemPosition(AGemBoard.GetGridXY(iNewGemSlot));
        m_iGemSlot = iNewGemSlot;
        float fDistance = (Transform.LocalPosition.Y - kTarget.Y) / kBoard.GetGridSize().Y;
        float fDuration = AGemBoardTime.GetMoveDownDuration(fDistance, iFallSeq, out float fDelay);
        m_kDownTarget = new Vector3(kTarget, 0);
        m_kTween = Tween.MoveLocalY(Transform, kTarget.Y, fDuration)
            .SetOwnerStepped()
            .SetEase(Ease.OutQuad)
            .SetDelay(fDelay)
            .OnComplete(m_fpOnDownDone!);
        return fDuration + fDelay;
    }

    private void OnDownDone() => Transform.LocalPosition = m_kDownTarget;

    /// <summary>
    /// Swaps into <paramref name="iNewGemSlot"/> along an arc that bulges to one side of the swap, or, for its own
    /// slot, snaps back there (the dragged gem at the end of a drag).
    /// </summary>
    public void SwapMove(int iNewGemSlot, int iZOrder, Vector2 diff = default, bool bCheckMatches = false)
    {
        StopMotion();
        setLocalZOrder(iZOrder);
        setScale(1, 1);
        var kBoard = m_pkBoard!;
        var kCell = AGemBoard.GetGridXY(iNewGemSlot);
        var kTarget = new Vector3(kBoard.GetGemPosition(kCell), 0);
        var kStart = Transform.LocalPosition;
        if (iNewGemSlot == m_iGemSlot)
        {
            Transform.LocalScale = ms_kDefaultScale;
            m_kTween = Tween.MoveLocal(Transform, kTarget, AGemBoardTime.GetReturnPositionDuration())
                .SetOwnerStepped()
                .SetEase(Ease.InQuad)
                .OnComplete(m_fpOnSwapDone!);
            return;
        }
        var kOld = AGemBoard.GetGridXY(m_iGemSlot);
        m_iGemSlot = iNewGemSlot;
        var kHalf = kBoard.GetGridSize() * 0.5f;
        m_kVe3Bezier[0] = kStart;
        if (kOld.X == kCell.X)
        {
            // up the screen is a smaller row number
            float fSide = kCell.Y < kOld.Y ? -kHalf.X : kHalf.X;
            m_kVe3Bezier[1] = new Vector3(kTarget.X + fSide, kStart.Y, 0);
            m_kVe3Bezier[2] = new Vector3(kTarget.X + fSide, kTarget.Y, 0);
        }
        else
        {
            float fSide = kCell.X < kOld.X ? -kHalf.Y : kHalf.Y;
            m_kVe3Bezier[1] = new Vector3(kStart.X, kTarget.Y + fSide, 0);
            m_kVe3Bezier[2] = new Vector3(kTarget.X, kTarget.Y + fSide, 0);
        }
        m_kVe3Bezier[3] = kTarget;
        m_kTween = Tween.Bezier(Transform, m_kVe3Bezier, AGemBoardTime.GetSwapMoveDuration())
            .SetOwnerStepped()
            .OnComplete(m_fpOnSwapDone!);
    }

    private void OnSwapDone() => setLocalZOrder(Const.Z_ORDER_GEM_FIXED);
}
