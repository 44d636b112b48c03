using System.Reflection;

namespace Fendal.Engine;

/// <summary>
/// Binds an instance to the object that drives it: fields and settable properties typed as a scene object,
/// transform or component and named like a node get that node (or its component of the type), and each click
/// binding of the scope gets the instance method its "onClick" names (public or not, no parameters, marked
/// <see cref="BoundByNameAttribute"/>).
/// </summary>
public static class TemplateBinder
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Binds <paramref name="target"/> to the objects of a tree. Returns null, or the message of the first click
    /// binding whose method the target does not have (naming the asset and the method).
    /// </summary>
    public static string? Bind(object target, string assetName, IReadOnlyDictionary<string, SceneObject> gameObjects, IEnumerable<ClickBinding> clicks, string scope = ClickBinding.FormScope)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(gameObjects);
        ArgumentNullException.ThrowIfNull(clicks);
        BindFields(target, gameObjects);
        foreach (var click in clicks)
        {
            if (!string.Equals(click.Scope, scope, StringComparison.Ordinal) || click.Handler is not null)
            {
                continue;
            }

            var method = FindMethod(target.GetType(), click.MethodName);
            if (method is null)
            {
                return $"Template '{assetName}': the onClick method '{click.MethodName}' of '{click.SceneObject?.Name}' is not a parameterless method of '{target.GetType().FullName}'.";
            }

            // Only marked methods: a template cannot reach any other method of the form, and the mark tells the
            // reader (and the unused-member analysis) that the method has callers.
            if (!method.IsDefined(typeof(BoundByNameAttribute), inherit: false))
            {
                return $"Template '{assetName}': the onClick method '{click.MethodName}' of '{click.SceneObject?.Name}' in '{method.DeclaringType?.FullName}' is not marked [BoundByName].";
            }

            click.Handler = (Action)method.CreateDelegate(typeof(Action), target);
        }

        return null;
    }

    /// <summary>Binds a list item to a copied row: the row's nodes by name and the item-scoped clicks under it.</summary>
    public static string? BindItem(object item, string assetName, SceneObject row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var objects = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var clicks = new List<ClickBinding>();
        Collect(row, objects, clicks);
        return Bind(item, assetName, objects, clicks, ClickBinding.ItemScope);
    }

    private static void Collect(SceneObject node, Dictionary<string, SceneObject> objects, List<ClickBinding> clicks)
    {
        objects.TryAdd(node.Name, node);
        foreach (var component in node.Components)
        {
            if (component is ClickBinding click)
            {
                clicks.Add(click);
            }
        }

        foreach (var child in node.Children)
        {
            Collect(child, objects, clicks);
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var method in t.GetMethods(Members | BindingFlags.DeclaredOnly))
            {
                if (string.Equals(method.Name, name, StringComparison.Ordinal)
                    && method.GetParameters().Length == 0
                    && method.ReturnType == typeof(void)
                    && !method.IsGenericMethodDefinition)
                {
                    return method;
                }
            }
        }

        return null;
    }

    private static void BindFields(object target, IReadOnlyDictionary<string, SceneObject> gameObjects)
    {
        for (var t = target.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Members | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly && gameObjects.TryGetValue(field.Name, out var obj) && Resolve(field.FieldType, obj) is { } value)
                {
                    field.SetValue(target, value);
                }
            }

            foreach (var property in t.GetProperties(Members | BindingFlags.DeclaredOnly))
            {
                if (property.CanWrite && property.GetIndexParameters().Length == 0
                    && gameObjects.TryGetValue(property.Name, out var obj) && Resolve(property.PropertyType, obj) is { } value)
                {
                    property.SetValue(target, value);
                }
            }
        }
    }

    private static object? Resolve(Type type, SceneObject obj)
    {
        if (type == typeof(SceneObject))
        {
            return obj;
        }

        if (type != typeof(object) && type.IsAssignableFrom(obj.Transform.GetType()))
        {
            return obj.Transform;
        }

        if (typeof(Component).IsAssignableFrom(type))
        {
            foreach (var component in obj.Components)
            {
                if (type.IsInstanceOfType(component))
                {
                    return component;
                }
            }
        }

        return null;
    }
}
