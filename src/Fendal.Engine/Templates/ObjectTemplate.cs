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
}
