namespace Fendal.Framework;

/// <summary>Named object pools. Names are unique across object types. Main thread only.</summary>
public sealed class ObjectPoolComponent
{
    private readonly Dictionary<string, IObjectPool> _pools = new(StringComparer.Ordinal);

    public int Count => _pools.Count;

    /// <summary>Creates a pool; a name already in use is a programming error.</summary>
    public ObjectPool<T> CreatePool<T>(string name, Func<T> create, int capacity, Action<T>? onSpawn = null, Action<T>? onUnspawn = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_pools.ContainsKey(name))
        {
            throw new ArgumentException($"Object pool '{name}' already exists.", nameof(name));
        }

        var pool = new ObjectPool<T>(name, create, capacity, onSpawn, onUnspawn);
        _pools.Add(name, pool);
        return pool;
    }

    /// <summary>The pool of that name, or null when there is none or it holds another type.</summary>
    public ObjectPool<T>? GetPool<T>(string name)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_pools.TryGetValue(name, out var pool))
        {
            return null;
        }

        if (pool is ObjectPool<T> typed)
        {
            return typed;
        }

        Log.Warning("Object pool '{0}' holds '{1}', not '{2}'.", name, pool.ObjectType.Name, typeof(T).Name);
        return null;
    }

    public bool HasPool(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _pools.ContainsKey(name);
    }

    /// <summary>
    /// Removes a pool and drops its free objects. Objects still spawned from it are dropped when they are unspawned.
    /// </summary>
    public bool DestroyPool(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_pools.Remove(name, out var pool))
        {
            return false;
        }

        pool.Destroy();
        return true;
    }
}
