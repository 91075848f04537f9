using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Input;
using Vantorel.Platform.Tweening;

namespace Vantorel.Game;

// The battlefield camera: dragging, the automatic follow of the front unit, and the visible x range.
public sealed partial class ABattleManager
{
    private Action<float>? m_fpScrollUpdate;

    public void OnPointerDown(PointerEventData eventData) => PressScreen(eventData.Position);

    public void OnDrag(PointerEventData eventData) => DragScreenTo(eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => ReleaseScreen();

    /// <summary>The pointer went down on the battle ground, at a design position.</summary>
    public void PressScreen(Vector2 kPosition)
    {
        m_bDragScreen = true;
        // the automatic scroll resumes 1.5 s after the release
        m_fScrollTime = -1;
        m_fScrollTarget = float.NaN;
        m_fScrollSpeed = 0;
        StopScroll();
        m_kTouchPosition = new Vector3(kPosition, 0);
    }

    public void DragScreenTo(Vector2 kNow)
    {
        if (!m_bDragScreen) return;
        if (kNow.X == m_kTouchPosition.X) return;
        var fScreenPixels = Display.Current.DesignWidth;
        var dx = m_fSceneWidth * (m_kTouchPosition.X - kNow.X) / fScreenPixels;
        m_kTouchPosition = new Vector3(kNow, 0);
        DragScreen(dx);
    }

    public void ReleaseScreen() => m_bDragScreen = false;

    public void DragScreen(float dx)
    {
        if (dx == 0 || m_kGameCamera == null) return;
        var t = m_kGameCamera.Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(Math.Clamp(p.X + dx, m_fGameCameraMinX, MathF.Max(m_fGameCameraMinX, m_fGameCameraMaxX)), p.Y, p.Z);
    }

    /// <summary>Seconds the camera takes to settle on the front: long enough to glide, short enough to keep up.</summary>
    public const float SCROLL_SMOOTH_SEC = 0.45f;
    /// <summary>The camera's top speed in world units a second, so a new front across the field is a pan, not a cut.</summary>
    public const float SCROLL_MAX_SPEED = 12f;

    private float m_fScrollTarget = float.NaN;
    private float m_fScrollSpeed;

    // Twice a second the camera picks the front to follow; between picks it glides there, frame by frame.
    private void ProcAutoScroll(float fDeltaTime)
    {
        if (m_bDragScreen) return;
        m_fScrollTime += fDeltaTime;
        while (m_fScrollTime >= 0.5f)
        {
            m_fScrollTime -= 0.5f;
            var kFront = GetFrontUnit(m_iMyTeamNum);
            if (kFront != null) m_fScrollTarget = kFront.GetTransform().Position.X;
        }
    }

    /// <summary>Moves the camera toward the chosen front, easing in and out and never faster than
    /// <see cref="SCROLL_MAX_SPEED"/>; a drag or a scroll of its own (the fallen castle) comes first.</summary>
    private void GlideCamera(float fDeltaTime)
    {
        if (m_kGameCamera == null || m_bDragScreen || float.IsNaN(m_fScrollTarget) || fDeltaTime <= 0) return;
        if (m_kDragTweening is { IsPlaying: true }) return;
        var fFrom = m_kGameCamera.Transform.Position.X;
        var fTo = SmoothDamp(fFrom, m_fScrollTarget, ref m_fScrollSpeed, SCROLL_SMOOTH_SEC, SCROLL_MAX_SPEED, fDeltaTime);
        DragScreen(fTo - fFrom);
        // at an edge of the field the camera stops while the front goes on: no speed piles up against it
        if (m_kGameCamera.Transform.Position.X == fFrom) m_fScrollSpeed = 0;
    }

    /// <summary>A critically damped spring toward <paramref name="fTarget"/> with a speed cap.</summary>
    public static float SmoothDamp(float fCurrent, float fTarget, ref float fSpeed, float fSmoothSec, float fMaxSpeed, float fDeltaTime)
    {
        var fOmega = 2f / MathF.Max(0.0001f, fSmoothSec);
        var x = fOmega * fDeltaTime;
        var fExp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var fMaxChange = fMaxSpeed * fSmoothSec;
        var fChange = Math.Clamp(fCurrent - fTarget, -fMaxChange, fMaxChange);
        var fGoal = fCurrent - fChange;
        var fTemp = (fSpeed + fOmega * fChange) * fDeltaTime;
        fSpeed = (fSpeed - fOmega * fTemp) * fExp;
        var fOut = fGoal + (fChange + fTemp) * fExp;
        // never past the target
        if (fTarget - fCurrent > 0 == fOut > fTarget)
        {
            fOut = fTarget;
            fSpeed = 0;
        }
        return fOut;
    }

    /// <summary>The team's member farthest from its own castle (a later one wins a tie); the castle when none is out.</summary>
    public IUnit? GetFrontUnit(int iTeamNum)
    {
        var kCastle = m_kUnitBuildings[iTeamNum];
        if (kCastle == null || kCastle.GetCurHP() < 1) return null;
        var fCastleX = kCastle.Transform.Position.X;
        IUnit? kFront = null;
        var fFar = -1f;
        var kOrder = m_kUnitOrder[iTeamNum];
        for (var i = 0; i < kOrder.Count; i++)
        {
            var fDist = MathF.Abs(kOrder[i].GetTransform().Position.X - fCastleX);
            if (fDist < fFar) continue;
            fFar = fDist;
            kFront = kOrder[i];
        }
        return kFront ?? kCastle;
    }

    public void ScrollToUnit(IUnit kUnit, float fTime)
    {
        if (m_kGameCamera == null) return;
        var fFrom = m_kGameCamera.Transform.Position.X;
        var fTo = kUnit.GetTransform().Position.X;
        if (fFrom == fTo) return;
        m_fpScrollUpdate ??= v => DragScreen(v - m_kGameCamera!.Transform.Position.X);
        // a scroll starts every half second: the finished one's tween is reused
        m_kDragTweening?.Recycle();
        m_kDragTweening = Tween.Value(fFrom, fTo, fTime, m_fpScrollUpdate, this);
    }

    /// <summary>Cancels a running scroll.</summary>
    public void StopScroll()
    {
        m_kDragTweening?.Recycle();
        m_kDragTweening = null;
    }

    /// <summary>The visible x range of the battlefield, (left edge, right edge).</summary>
    public Vector2 GetScreenX()
    {
        MeasureEdges();
        return new Vector2(m_kScreenLeftEdge.X, m_kScreenRightEdge.X);
    }

    /// <summary>The x of the centre of the camera view.</summary>
    public float GetScreenCenterX() => m_kGameCamera?.WorldCenter.X ?? 0f;
}
