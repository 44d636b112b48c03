using Fendal.Engine;

namespace Fendal;

/// <summary>Finds a node by name below a screen's node, depth first.</summary>
internal static class TemplateFind
{
    public static SceneObject? Node(SceneObject node, string name)
    {
        if (string.Equals(node.Name, name, StringComparison.Ordinal))
        {
            return node;
        }

        foreach (var child in node.Children)
        {
            if (Node(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
