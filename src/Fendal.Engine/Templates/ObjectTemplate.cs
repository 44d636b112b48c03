namespace Fendal.Engine;

/// <summary>
/// A parsed object template (".prefab"): a tree of nodes, the sprites and fonts it refers to (loaded before it is
/// instantiated) and, for a screen, the class of its form logic.
/// </summary>
public sealed class ObjectTemplate
{
    public required string AssetName { get; init; }

    public required TemplateNode Root { get; init; }

    /// <summary>The form-logic class named by a root "FormLogic" component, or null.</summary>
    public string? LogicClass { get; init; }

    /// <summary>Atlas names the nodes use, each once.</summary>
    public IReadOnlyList<string> Atlases { get; init; } = [];

    /// <summary>Loose sprite paths the nodes use, each once.</summary>
    public IReadOnlyList<string> LooseSprites { get; init; } = [];

    /// <summary>Font names the nodes use, each once.</summary>
    public IReadOnlyList<string> Fonts { get; init; } = [];

    /// <summary>The first node named <paramref name="name"/>, depth first from the root, or null.</summary>
    public TemplateNode? FindNode(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Find(Root, name);
    }

    private static TemplateNode? Find(TemplateNode node, string name)
    {
        if (string.Equals(node.Name, name, StringComparison.Ordinal))
        {
            return node;
        }

        foreach (var child in node.Children)
        {
            if (Find(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
