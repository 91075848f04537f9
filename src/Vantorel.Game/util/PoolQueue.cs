using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>The idle copies of one template, oldest first, parked under an inactive container.</summary>
public sealed class PoolQueue
{
    public GameObject m_kParent;
    public Prefab m_kObjPrefab;
    public Queue<GameObject> m_kStorage = new();

    // Mirrors m_kStorage so a second return of the same object is caught without a walk of the queue.
    private readonly HashSet<GameObject> m_kIdle = new(ReferenceEqualityComparer.Instance);

    public PoolQueue(GameObject kParent, Prefab kObjPrefab)
    {
        m_kParent = kParent;
        m_kObjPrefab = kObjPrefab;
    }

    public int Count => m_kStorage.Count;

    /// <summary>Copies this queue has made, idle or in use.</summary>
    public int Made { get; private set; }

    public bool Contains(GameObject kObject) => m_kIdle.Contains(kObject);

    /// <summary>Parks the object under the container, deactivated, at the end of the queue. Answers false for an object already waiting.</summary>
    public bool Push(GameObject kObject)
    {
        if (!m_kIdle.Add(kObject)) return false;
        kObject.Transform.SetParent(m_kParent.Transform, false);
        kObject.SetActive(false);
        m_kStorage.Enqueue(kObject);
        return true;
    }

    /// <summary>The oldest idle object, or nothing when none waits. Objects destroyed while idle are skipped.</summary>
    public GameObject? Pop()
    {
        while (m_kStorage.Count > 0)
        {
            var kObject = m_kStorage.Dequeue();
            m_kIdle.Remove(kObject);
            if (!kObject.IsDestroyed) return kObject;
        }
        return null;
    }

    /// <summary>A fresh copy of the template, marked as belonging to this queue.</summary>
    public GameObject Create()
    {
        var kObject = m_kObjPrefab.Instantiate();
        var kMark = kObject.GetComponent<PooledObject>() ?? kObject.AddComponent<PooledObject>();
        kMark.m_kPool = this;
        Made++;
        return kObject;
    }

    /// <summary>Destroys every idle object at once; objects in use are left alone.</summary>
    public void ClearAll()
    {
        while (m_kStorage.Count > 0) GameObject.DestroyImmediate(m_kStorage.Dequeue());
        m_kIdle.Clear();
    }
}
