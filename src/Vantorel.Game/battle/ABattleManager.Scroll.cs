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

    private void ProcAutoScroll(float fDeltaTime)
    {
        if (m_bDragScreen) return;
        m_fScrollTime += fDeltaTime;
        while (m_fScrollTime >= 0.5f)
        {
            m_fScrollTime -= 0.5f;
            if (m_kDragTweening is { IsPlaying: true }) continue;
            var kFront = GetFrontUnit(m_iMyTeamNum);
            if (kFront != null) ScrollToUnit(kFront, 0.49f);
        }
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
