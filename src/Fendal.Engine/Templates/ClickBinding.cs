namespace Fendal.Engine;

/// <summary>
/// The method a template's "onClick" names, bound later to a method of the form (or of a list item) by name.
/// A button calls <see cref="Invoke"/> when clicked.
/// </summary>
public sealed class ClickBinding : Component
{
    public ClickBinding(string methodName, string scope = ClickBinding.FormScope)
    {
        MethodName = methodName;
        Scope = scope;
    }

    /// <summary>Bound to the form that owns the instance.</summary>
    public const string FormScope = "form";

    /// <summary>Bound to the list-item object that owns a row copied from the node.</summary>
    public const string ItemScope = "item";

    public string MethodName { get; }

    public string Scope { get; }

    /// <summary>The bound method; null until bound.</summary>
    public Action? Handler { get; set; }

    /// <summary>Runs the bound method; false when nothing is bound.</summary>
    public bool Invoke()
    {
        if (Handler is null)
        {
            return false;
        }

        Handler();
        return true;
    }
}
