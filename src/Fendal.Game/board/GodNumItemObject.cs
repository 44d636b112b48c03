namespace Fendal;

/// <summary>The pool's wrapper of one label; when the pool drops it, the label's object leaves the scene.</summary>
public sealed class GodNumItemObject : IDisposable
{
    public GodNumItemObject(GodNumItem item)
    {
        Item = item;
        item.PoolEntry = this;
    }

    public GodNumItem Item { get; }

    public void Dispose()
    {
        var obj = Item.SceneObject;
        obj.Parent?.RemoveChild(obj);
    }
}
