namespace Fendal.Framework;

/// <summary>
/// A pool of reusable objects. <see cref="Spawn"/> hands out a free object or creates one; <see cref="Unspawn"/>
/// takes it back, keeping at most <see cref="Capacity"/> free objects. Dropped objects that are
/// <see cref="IDisposable"/> are disposed. Main thread only.
/// </summary>
public sealed class ObjectPool<T> : IObjectPool
    where T : class
{
    private readonly Func<T> _create;
    private readonly Action<T>? _onSpawn;
    private readonly Action<T>? _onUnspawn;
    private readonly Stack<T> _free = new();
    private readonly HashSet<T> _spawned = new(ReferenceEqualityComparer.Instance);
    private int _capacity;
    private bool _destroyed;

    internal ObjectPool(string name, Func<T> create, int capacity, Action<T>? onSpawn, Action<T>? onUnspawn)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(create);
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        Name = name;
        _create = create;
        _capacity = capacity;
        _onSpawn = onSpawn;
        _onUnspawn = onUnspawn;
    }

    public string Name { get; }

    Type IObjectPool.ObjectType => typeof(T);

    /// <summary>The most free objects kept for reuse; lowering it drops the surplus.</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _capacity = value;
            while (_free.Count > _capacity)
            {
                Drop(_free.Pop());
            }
        }
    }

    /// <summary>Objects the pool knows: spawned ones and free ones.</summary>
    public int Count => _spawned.Count + _free.Count;

    /// <summary>Free objects that a spawn would reuse.</summary>
    public int CanSpawnCount => _free.Count;

    public T Spawn()
    {
        var item = _free.Count > 0
            ? _free.Pop()
            : _create() ?? throw new InvalidOperationException($"Object pool '{Name}' create function returned null.");
        _spawned.Add(item);
        _onSpawn?.Invoke(item);
        return item;
    }

    /// <summary>Takes a spawned object back; false (with a warning) for an object that is not out of this pool.</summary>
    public bool Unspawn(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!_spawned.Remove(item))
        {
            Log.Warning("Can not unspawn an object of type '{0}' into pool '{1}': it is not spawned from this pool or was unspawned already.", typeof(T).Name, Name);
            return false;
        }

        _onUnspawn?.Invoke(item);
        if (!_destroyed && _free.Count < _capacity)
        {
            _free.Push(item);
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
        var released = _free.Count;
        while (_free.Count > 0)
        {
            Drop(_free.Pop());
        }

        return released;
    }

    void IObjectPool.Destroy()
    {
        _destroyed = true;
        Release();
    }

    private static void Drop(T item) => (item as IDisposable)?.Dispose();
}
