/*
 * Collects matching components from a whole object tree, depth first with a node's own before its
 * children's. Inactive nodes are searched too, and T may be a base type or an interface.
 */
using Fendal.Engine;

namespace Fendal.Game.Tests.Entities;

internal static class SceneObjectSearch
{
    public static List<T> GetComponentsInChildrenList<T>(this SceneObject root)
        where T : class
    {
        var found = new List<T>();
        Visit(root);
        return found;

        void Visit(SceneObject node)
        {
            foreach (var component in node.Components)
            {
                if (component is T match)
                {
                    found.Add(match);
                }
            }

            foreach (var child in node.Children)
            {
                Visit(child);
            }
        }
    }
}
