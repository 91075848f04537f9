using System.Collections;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game;

/// <summary>
/// Reuses scene objects that come and go often (gems, units, bullets, labels, message boxes): one first-in-first-out
/// queue of idle copies per template path; a new copy is made only when that queue is empty.
/// </summary>
public sealed class AObjectPool : Component
{
    private static AObjectPool? ms_kInstance;

    public static AObjectPool? I => ms_kInstance;

    public static readonly Dictionary<string, PoolQueue> ms_kPools = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        // The first pool stays the pool; a later one never replaces it.
        ms_kInstance ??= this;
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance != this) return;
        // The queues' containers live under this object and go with it.
        ms_kInstance = null;
        ms_kPools.Clear();
    }

    /// <summary>An active object at the top of the scene from the template at <paramref name="stPrefabFullName"/>, or nothing when there is no such template.</summary>
    public GameObject? GetObject(string stPrefabFullName)
    {
        var kQueue = GetQueue(stPrefabFullName) ?? CreateQueue(stPrefabFullName, stPrefabFullName);
        return kQueue == null ? null : TakeFrom(kQueue);
    }

    /// <summary>
    /// Like <see cref="GetObject(string)"/>, but nothing when <paramref name="iMaxCopies"/> copies are already out:
    /// a budget for effects that a crowd can ask for by the dozen in one frame.
    /// </summary>
    public GameObject? GetObject(string stPrefabFullName, int iMaxCopies)
    {
        var kQueue = GetQueue(stPrefabFullName) ?? CreateQueue(stPrefabFullName, stPrefabFullName);
        if (kQueue == null || (kQueue.Count == 0 && kQueue.Made >= iMaxCopies)) return null;
        return TakeFrom(kQueue);
    }

    public T? GetObject<T>(string stPrefabName) where T : class => GetObject(stPrefabName)?.GetComponent<T>();

    /// <summary>
    /// Like <see cref="GetObject(string)"/>, but a missing template is stood in for by <paramref name="stFallbackName"/>:
    /// its queue is stored under the requested name, so later requests use it without a load attempt.
    /// </summary>
    public GameObject? GetObjectOrFallback(string stPrefabFullName, string stFallbackName)
    {
        var kQueue = GetQueue(stPrefabFullName) ?? CreateQueue(stPrefabFullName, stPrefabFullName) ??
                     CreateQueue(stPrefabFullName, stFallbackName);
        return kQueue == null ? null : TakeFrom(kQueue);
    }

    /// <summary>A gem for the board: placed under it at scale 1 and told its board.</summary>
    public AGem? GetGem(AGemBoard kBoard)
    {
        var kGem = GetObject<AGem>(AResManager.GEM_PREFAB);
        if (kGem == null) return null;
        kGem.Transform.SetParent(kBoard.Transform, false);
        kGem.Transform.LocalScale = System.Numerics.Vector3.One;
        kGem.FirstInit(kBoard);
        return kGem;
    }

    public int GetCount(string stPrefabFullName) => GetQueue(stPrefabFullName)?.Count ?? 0;

    /// <summary>
    /// Makes idle copies until <paramref name="iCount"/> wait in the template's queue, so the first busy minutes of
    /// a battle take from the pool instead of building objects. Answers how many it made (none for a missing template).
    /// </summary>
    public int Prewarm(string stPrefabFullName, int iCount)
    {
        var kQueue = GetQueue(stPrefabFullName) ?? CreateQueue(stPrefabFullName, stPrefabFullName);
        if (kQueue == null) return 0;
        var iMade = 0;
        while (kQueue.Count < iCount)
        {
            if (!kQueue.Push(kQueue.Create())) break;
            iMade++;
        }
        return iMade;
    }

    /// <summary>Readies <paramref name="iCount"/> delayed returns, so a busy field never makes their sequences mid-play.</summary>
    public void PrewarmReturns(int iCount)
    {
        m_kFreeReturns.EnsureCapacity(iCount);
        while (m_kFreeReturns.Count < iCount) m_kFreeReturns.Push(new ReturnLater(this));
    }

    /// <summary>
    /// Like <see cref="Prewarm(string, int)"/>, and every idle copy gets the <typeparamref name="T"/> its users add on
    /// first use, so a copy's first time out adds nothing to it mid-battle.
    /// </summary>
    public int Prewarm<T>(string stPrefabFullName, int iCount) where T : Component, new()
    {
        var iMade = Prewarm(stPrefabFullName, iCount);
        if (GetQueue(stPrefabFullName) is { } kQueue)
            foreach (var kObject in kQueue.m_kStorage)
                if (kObject.GetComponent<T>() == null) kObject.AddComponent<T>();
        return iMade;
    }

    public void ReturnObject(Component? toReturn, float fDelay = 0f) => ReturnObject(toReturn?.GameObject, fDelay);

    public void ReturnObject(GameObject? toReturn, float fDelay = 0f)
    {
        if (toReturn == null || toReturn.IsDestroyed) return;
        if (fDelay > 0)
        {
            var kLater = m_kFreeReturns.Count > 0 ? m_kFreeReturns.Pop() : new ReturnLater(this);
            kLater.Arm(toReturn, fDelay);
            RunCoroutine(kLater);
            return;
        }
        var kMark = toReturn.GetComponent<PooledObject>();
        var kQueue = kMark?.m_kPool;
        if (kQueue == null || kQueue.m_kParent.IsDestroyed)
        {
            Log.Warning(toReturn.Name + " was returned to a pool it wasn't spawned from! Destroying.");
            GameObject.DestroyImmediate(toReturn);
            return;
        }
        if (!kQueue.Push(toReturn))
            Log.Warning(toReturn.Name + " was returned to its pool twice; the second return is ignored.");
    }

    /// <summary>Destroys every idle object of every queue; objects in use can still be returned later.</summary>
    public void ClearAll()
    {
        foreach (var kQueue in ms_kPools.Values) kQueue.ClearAll();
    }

    // Delayed returns happen for nearly every bullet, hit and label, so their sequences and waits are reused.
    private readonly Stack<ReturnLater> m_kFreeReturns = new();

    /// <summary>Waits, then returns the object: the sequence a delayed return runs, reusable once done.</summary>
    private sealed class ReturnLater(AObjectPool kPool) : IEnumerator
    {
        private GameObject? m_kObject;
        private readonly WaitForSeconds m_kWait = new(0);
        private int m_iStep;

        public object? Current { get; private set; }

        public void Arm(GameObject kObject, float fDelay)
        {
            m_kObject = kObject;
            m_kWait.Seconds = fDelay;
            m_iStep = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            if (m_iStep == 0)
            {
                m_iStep = 1;
                Current = m_kWait;
                return true;
            }
            var kObject = m_kObject;
            m_kObject = null;
            Current = null;
            if (m_iStep++ == 1 && kObject != null)
            {
                kPool.ReturnObject(kObject, 0f);
                kPool.m_kFreeReturns.Push(this);
            }
            return false;
        }

        public void Reset() => m_iStep = 0;
    }

    private static PoolQueue? GetQueue(string stName)
    {
        if (!ms_kPools.TryGetValue(stName, out var kQueue)) return null;
        if (!kQueue.m_kParent.IsDestroyed) return kQueue;
        ms_kPools.Remove(stName); // its container went with an earlier pool object
        return null;
    }

    private PoolQueue? CreateQueue(string stName, string stTemplatePath)
    {
        var kPrefab = Resources.Current.LoadPrefab(stTemplatePath);
        if (kPrefab == null) return null;
        var kParent = new GameObject(kPrefab.Name, Transform);
        kParent.SetActive(false);
        var kQueue = new PoolQueue(kParent, kPrefab);
        ms_kPools[stName] = kQueue;
        return kQueue;
    }

    private static GameObject TakeFrom(PoolQueue kQueue)
    {
        var kObject = kQueue.Pop() ?? kQueue.Create();
        kObject.Transform.SetParent(null, false);
        kObject.SetActive(true);
        return kObject;
    }
}
