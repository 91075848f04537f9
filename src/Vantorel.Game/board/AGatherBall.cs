using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Tweening;

namespace Vantorel.Game;

/// <summary>
/// The ball that flies from cleared gems to a gauge: eased out quartically over its flight, then it lingers and
/// goes back to the pool. It moves in its parent's space, so a scrolling camera above it does not bend its path.
/// </summary>
public sealed class AGatherBall : Component
{
    public const float FLIGHT = 0.5f;
    public const float LINGER = 0.3f;

    private Vector3 m_kFrom, m_kTo;
    private float m_fAge = -1f;
    private SpriteRenderer? m_kRenderer;

    protected override void Awake() => m_kRenderer = GameObject.GetComponent<SpriteRenderer>();

    public bool IsFlying => m_fAge >= 0 && m_fAge < FLIGHT;

    /// <summary>Starts a flight between two local positions of the parent.</summary>
    public void Fly(Vector3 kFromLocal, Vector3 kToLocal)
    {
        m_kFrom = kFromLocal;
        m_kTo = kToLocal;
        m_fAge = 0;
        Transform.LocalPosition = kFromLocal;
        if (m_kRenderer != null) m_kRenderer.Color = Color.White;
    }

    protected override void Update()
    {
        if (m_fAge < 0) return;
        m_fAge += Time.DeltaTime;
        if (m_fAge < FLIGHT)
        {
            var e = Easing.Evaluate(Ease.OutQuart, m_fAge / FLIGHT);
            Transform.LocalPosition = Vector3.Lerp(m_kFrom, m_kTo, e);
            return;
        }
        Transform.LocalPosition = m_kTo;
        var fLeft = m_fAge - FLIGHT;
        if (m_kRenderer != null) m_kRenderer.Color = new Color(1, 1, 1, MathF.Max(0, 1 - fLeft / LINGER));
        if (fLeft < LINGER) return;
        m_fAge = -1f;
        if (AObjectPool.I is { } kPool) kPool.ReturnObject(GameObject);
        else GameObject.Destroy(GameObject);
    }
}
