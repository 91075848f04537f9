using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>Marks an object the pool made, and the queue it goes back to.</summary>
public sealed class PooledObject : Component
{
    public PoolQueue? m_kPool;
}
