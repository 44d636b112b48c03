namespace Fendal.Engine;

/// <summary>One row made from a prototype node: its objects and the logic object its names and clicks are bound to.</summary>
public sealed class TemplateRow<TLogic>
    where TLogic : class
{
    internal TemplateRow(TemplateInstance instance)
    {
        Instance = instance;
    }

    public TemplateInstance Instance { get; }

    public SceneObject Root => Instance.Root;

    /// <summary>The logic bound to the row while it is in use; null once it went back to the pool or was destroyed.</summary>
    public TLogic? Logic { get; internal set; }

    /// <summary>Why binding failed (a click method the logic lacks), or null.</summary>
    public string? BindError { get; internal set; }
}
