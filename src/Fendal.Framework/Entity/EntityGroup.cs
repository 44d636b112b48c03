using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// A named set of entities with its own scene object ("Entity Group - {name}") under the entity root, and the
/// pool of its hidden instances, at most <see cref="InstanceCapacity"/> per asset.
/// </summary>
public sealed class EntityGroup
{
    private readonly Dictionary<string, Stack<EntityInstance>> _pool = new(StringComparer.Ordinal);

    internal EntityGroup(string name, int instanceCapacity, SceneObject sceneObject)
    {
        Name = name;
        InstanceCapacity = instanceCapacity;
        SceneObject = sceneObject;
    }

    public string Name { get; }

    public int InstanceCapacity { get; }

    public SceneObject SceneObject { get; }

    /// <summary>Shown entities of the group.</summary>
    public int EntityCount { get; internal set; }

    /// <summary>Hidden instances kept for reuse.</summary>
    public int PooledCount
    {
        get
        {
            var count = 0;
            foreach (var stack in _pool.Values)
            {
                count += stack.Count;
            }

            return count;
        }
    }

    internal EntityInstance? TakeFromPool(string assetName, Type logicType)
    {
        if (!_pool.TryGetValue(assetName, out var stack))
        {
            return null;
        }

        // Instances of the asset built with another logic stay for their own kind.
        foreach (var candidate in stack)
        {
            if (candidate.Logic.GetType() == logicType)
            {
                if (ReferenceEquals(stack.Peek(), candidate))
                {
                    return stack.Pop();
                }

                Remove(stack, candidate);
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Keeps the instance for reuse; false when the asset's pool is full.</summary>
    internal bool ReturnToPool(EntityInstance entity)
    {
        if (!_pool.TryGetValue(entity.EntityAssetName, out var stack))
        {
            stack = new Stack<EntityInstance>();
            _pool[entity.EntityAssetName] = stack;
        }

        if (stack.Count >= InstanceCapacity)
        {
            return false;
        }

        stack.Push(entity);
        return true;
    }

    // Apart from TakeFromPool: the lambda's closure would otherwise be made for every candidate looked at.
    private static void Remove(Stack<EntityInstance> stack, EntityInstance taken)
    {
        var rest = stack.Where(e => !ReferenceEquals(e, taken)).Reverse().ToList();
        stack.Clear();
        foreach (var e in rest)
        {
            stack.Push(e);
        }
    }
}
