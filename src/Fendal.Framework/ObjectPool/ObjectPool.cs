namespace Fendal.Framework;

/// <summary>
/// A pool of reusable objects. <see cref="Spawn"/> hands out a free object or creates one; <see cref="Unspawn"/>
/// takes it back, keeping at most <see cref="Capacity"/> free objects. Dropped objects that are
/// <see cref="IDisposable"/> are disposed. Main thread only.
/// </summary>
public sealed class ObjectPool<T> : IObjectPool
    where T : class
{
    private readonly Func<T> m_Create;
    private readonly Action<T>? m_OnSpawn;
    private readonly Action<T>? m_OnUnspawn;
    private readonly Stack<T> m_Free = new();
    private readonly HashSet<T> m_Spawned = new(ReferenceEqualityComparer.Instance);
    private int m_Capacity;
    private bool m_Destroyed;

    internal ObjectPool(string name, Func<T> create, int capacity, Action<T>? onSpawn, Action<T>? onUnspawn)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(create);
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        Name = name;
        m_Create = create;
        m_Capacity = capacity;
        m_OnSpawn = onSpawn;
        m_OnUnspawn = onUnspawn;
    }

    public string Name { get; }

    Type IObjectPool.ObjectType => typeof(T);

    /// <summary>The most free objects kept for reuse; lowering it drops the surplus.</summary>
    public int Capacity
    {
        get => m_Capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            m_Capacity = value;
            while (m_Free.Count > m_Capacity)
            {
                Drop(m_Free.Pop());
            }
        }
    }

    /// <summary>Objects the pool knows: spawned ones and free ones.</summary>
    public int Count => m_Spawned.Count + m_Free.Count;

    /// <summary>Free objects that a spawn would reuse.</summary>
    public int CanSpawnCount => m_Free.Count;

    public T Spawn()
    {
        var item = m_Free.Count > 0
            ? m_Free.Pop()
            : m_Create() ?? throw new InvalidOperationException($"Object pool '{Name}' create function returned null.");
        m_Spawned.Add(item);
        m_OnSpawn?.Invoke(item);
        return item;
    }

    /// <summary>Takes a spawned object back; false (with a warning) for an object that is not out of this pool.</summary>
    public bool Unspawn(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!m_Spawned.Remove(item))
        {
            Log.Warning("Can not unspawn an object of type '{0}' into pool '{1}': it is not spawned from this pool or was unspawned already.", typeof(T).Name, Name);
            return false;
        }

        m_OnUnspawn?.Invoke(item);
        if (!m_Destroyed && m_Free.Count < m_Capacity)
        {
            m_Free.Push(item);
        }
        else
        {
            Drop(item);
        }

        return true;
    }

    /// <summary>Drops every free object; spawned ones are untouched. Returns how many were dropped.</summary>
    public int Release()
    {
        var released = m_Free.Count;
        while (m_Free.Count > 0)
        {
            Drop(m_Free.Pop());
        }

        return released;
    }

    void IObjectPool.Destroy()
    {
        m_Destroyed = true;
        Release();
    }

    private static void Drop(T item) => (item as IDisposable)?.Dispose();
}
