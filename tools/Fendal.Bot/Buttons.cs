using Fendal.Engine;
using Fendal.Framework;

namespace Fendal.Bot;

/// <summary>The buttons of a screen by the method their template binds, as a player sees them (shown ones only).</summary>
internal static class Buttons
{
    /// <summary>The shown buttons under <paramref name="root"/> bound to <paramref name="method"/>, in tree order.</summary>
    public static List<SceneObject> Find(SceneObject root, string method)
    {
        var found = new List<SceneObject>();
        Walk(root, method, found);
        return found;
    }

    /// <summary>Presses the first shown button of <paramref name="form"/> bound to <paramref name="method"/>; false when none shows.</summary>
    public static bool Press(UIFormLogic form, string method) =>
        Find(form.SceneObject, method) is [var first, ..] && Press(first);

    public static bool Press(SceneObject button) => button.GetComponent<ClickBinding>()?.Invoke() == true;

    /// <summary>Whether a node named <paramref name="name"/> shows somewhere under <paramref name="root"/>.</summary>
    public static bool Shows(SceneObject root, string name)
    {
        if (!root.ActiveInHierarchy)
        {
            return false;
        }

        if (root.Name == name)
        {
            return true;
        }

        foreach (var child in root.Children)
        {
            if (Shows(child, name))
            {
                return true;
            }
        }

        return false;
    }

    private static void Walk(SceneObject node, string method, List<SceneObject> found)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        if (node.GetComponent<ClickBinding>() is { } binding && binding.MethodName == method && binding.Handler is not null)
        {
            found.Add(node);
        }

        foreach (var child in node.Children)
        {
            Walk(child, method, found);
        }
    }
}
