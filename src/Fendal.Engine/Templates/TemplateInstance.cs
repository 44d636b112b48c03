namespace Fendal.Engine;

/// <summary>
/// A fresh scene-object tree built from an <see cref="ObjectTemplate"/>, with its objects by node name (the first
/// node of a name wins), its click bindings, and what went wrong while building it.
/// </summary>
public sealed class TemplateInstance
{
    private readonly Dictionary<string, SceneObject> _gameObjects = new(StringComparer.Ordinal);
    private readonly List<ClickBinding> _clicks = [];
    private readonly List<Animator> _animators = [];
    private readonly List<string> _errors = [];
    private readonly List<string> _warnings = [];
    private readonly List<string> _nameWarnings = [];

    private TemplateInstance(ObjectTemplate template, SceneObject root)
    {
        Template = template;
        Root = root;
    }

    public ObjectTemplate Template { get; }

    public SceneObject Root { get; }

    public IReadOnlyDictionary<string, SceneObject> GameObjects => _gameObjects;

    public IReadOnlyList<ClickBinding> Clicks => _clicks;

    public IReadOnlyList<Animator> Animators => _animators;

    /// <summary>Missing sprites or fonts and bad component fields; an instance with errors should not be used.</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>Problems that do not stop the instance (duplicate node names).</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>
    /// Names used by more than one node: only the first is reachable through <see cref="GameObjects"/>. That matters
    /// where nodes are bound by name (screens); board objects find their parts by path and repeat names freely.
    /// </summary>
    public IReadOnlyList<string> NameWarnings => _nameWarnings;

    /// <summary>One message naming the asset and every error, or null when there is none.</summary>
    public string? ErrorMessage => _errors.Count == 0 ? null : $"Template '{Template.AssetName}': {string.Join("; ", _errors)}.";

    /// <summary>
    /// Builds an instance. Sprites and fonts come from the lookups (they are loaded before); a null answer is a
    /// missing reference, reported in <see cref="Errors"/>.
    /// </summary>
    public static TemplateInstance Create(
        ObjectTemplate template,
        Func<SpriteReference, Sprite?> sprites,
        Func<string, Font?>? fonts = null,
        TemplateComponentFactories? factories = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(sprites);
        factories ??= TemplateComponentFactories.Shared;
        var errors = new List<string>();
        var context = new TemplateBuildContext(template.AssetName, sprites, fonts ?? (static _ => null), errors);
        var root = new SceneObject(template.Root.Name, template.Root.IsUI);
        var instance = new TemplateInstance(template, root);
        instance.Build(template.Root, root, context, factories);
        context.RunLinks(instance.Find);
        instance._errors.AddRange(errors);
        return instance;
    }

    /// <summary>
    /// Builds one node of a template (with its children) as an instance of its own, for rows created at run
    /// time from a prototype node: its objects, clicks and errors are the row's alone.
    /// </summary>
    public static TemplateInstance CreateFromNode(
        ObjectTemplate template,
        TemplateNode node,
        Func<SpriteReference, Sprite?> sprites,
        Func<string, Font?>? fonts = null,
        TemplateComponentFactories? factories = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(sprites);
        factories ??= TemplateComponentFactories.Shared;
        var errors = new List<string>();
        var context = new TemplateBuildContext(template.AssetName, sprites, fonts ?? (static _ => null), errors);
        var root = new SceneObject(node.Name, node.IsUI);
        var instance = new TemplateInstance(template, root);
        instance.Build(node, root, context, factories);
        context.RunLinks(instance.Find);
        instance._errors.AddRange(errors);
        return instance;
    }

    private SceneObject? Find(string name) => _gameObjects.GetValueOrDefault(name);

    private void Build(TemplateNode node, SceneObject obj, TemplateBuildContext context, TemplateComponentFactories factories)
    {
        obj.Tag = node.Tag;
        obj.Layer = node.Layer;
        obj.SetActive(node.Active);
        if (obj.RectTransform is { } rect)
        {
            rect.AnchorMin = node.AnchorMin;
            rect.AnchorMax = node.AnchorMax;
            rect.Pivot = node.Pivot;
            rect.AnchoredPosition = node.AnchoredPosition;
            rect.SizeDelta = node.SizeDelta;
            if (node.Position.Z != 0f)
            {
                rect.LocalPosition = rect.LocalPosition with { Z = node.Position.Z };
            }
        }
        else
        {
            obj.Transform.LocalPosition = node.Position;
        }

        obj.Transform.LocalRotation = node.Rotation;
        obj.Transform.LocalScale = node.Scale;

        if (!_gameObjects.TryAdd(node.Name, obj))
        {
            _nameWarnings.Add($"Template '{Template.AssetName}' has more than one node named '{node.Name}'; the first is used.");
        }

        context.SceneObject = obj;
        foreach (var entry in node.Components)
        {
            context.ClickBinding = null;
            if (TemplateJson.GetString(entry.Data, "onClick") is { Length: > 0 } method)
            {
                var scope = TemplateJson.GetString(entry.Data, "clickScope") ?? ClickBinding.FormScope;
                context.ClickBinding = obj.AddComponent(new ClickBinding(method, scope));
                _clicks.Add(context.ClickBinding);
            }

            var factory = factories.Get(entry.Type);
            if (factory is null)
            {
                context.AddError($"unknown component type '{entry.Type}' on '{node.Name}'");
                continue;
            }

            try
            {
                var component = factory(entry.Data, context);
                if (component is not null)
                {
                    obj.AddComponent(component);
                    if (component is Animator animator)
                    {
                        _animators.Add(animator);
                    }
                }
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
            {
                context.AddError($"component '{entry.Type}' on '{node.Name}': {ex.Message}");
            }
        }

        foreach (var childNode in node.Children)
        {
            var child = new SceneObject(childNode.Name, childNode.IsUI);
            obj.AddChild(child);
            Build(childNode, child, context, factories);
        }
    }
}
