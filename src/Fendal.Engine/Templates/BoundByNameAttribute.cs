namespace Fendal.Engine;

/// <summary>
/// Marks a method that a template's "onClick" names. Nothing in code calls it: the template binder finds it by
/// name when the template is built, and it binds only methods that carry this mark.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class BoundByNameAttribute : Attribute
{
}
