/*
 * Turns template JSON text into an ObjectTemplate: a node tree plus the logic class and the
 * atlases, loose sprites and fonts it refers to. Parse opens the document and hands the root to
 * ReadNode, which calls itself for each child. One References object and one logicClass variable
 * are passed through the whole walk and gather results from all nodes. Bad content surfaces as
 * TemplateException, which TryParse turns into a null result with a message.
 */
using System.Numerics;
using System.Text.Json;

namespace Fendal.Engine;

/// <summary>
/// Reads object templates from their JSON form (see docs/formats/templates.md) and checks them: the JSON must be
/// valid, every node named, every component type registered. Sprites, fonts and methods are checked when an
/// instance is built, since only then are they at hand.
/// </summary>
public sealed class TemplateLoader
{
    private static readonly JsonDocumentOptions s_jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public TemplateLoader(TemplateComponentFactories? factories = null)
    {
        Factories = factories ?? TemplateComponentFactories.Shared;
    }

    /// <summary>
    /// Parsing only asks whether a type is registered; the factories themselves run when an
    /// instance is built.
    /// </summary>
    public TemplateComponentFactories Factories { get; }

    /// <summary>Reads a template; throws <see cref="TemplateException"/> naming the asset and the problem.</summary>
    public ObjectTemplate Parse(string assetName, string json)
    {
        // Null arguments are rejected outside the try, so ArgumentNullException reaches the caller
        // unwrapped, through TryParse as well.
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            // The document is disposed when Parse returns, so no JsonElement that points into it
            // may end up in the template.
            using var document = JsonDocument.Parse(json, s_jsonOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the template is not a JSON object");
            }

            // A file may hold the root node itself or wrap it as {"root": node}.
            var rootNode = root.TryGetProperty("root", out var wrapped) ? wrapped : root;
            var refs = new References();
            string? logicClass = null;
            var node = ReadNode(rootNode, "", refs, ref logicClass, isRoot: true);
            return new ObjectTemplate
            {
                AssetName = assetName,
                Root = node,
                LogicClass = logicClass,
                Atlases = [.. refs.Atlases],
                LooseSprites = [.. refs.Loose],
                Fonts = [.. refs.Fonts],
            };
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"Template '{assetName}' is not valid JSON: {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or KeyNotFoundException or OverflowException)
        {
            // FormatException comes from the checks in ReadNode and from unreadable values;
            // InvalidOperationException comes from a value of the wrong JSON kind, such as
            // "children" holding a string.
            throw new TemplateException($"Template '{assetName}' is invalid: {ex.Message}", ex);
        }
    }

    /// <summary>Reads a template; on failure returns null and the message.</summary>
    public ObjectTemplate? TryParse(string assetName, string json, out string error)
    {
        try
        {
            // Set before parsing so that a success leaves it empty; the catch block replaces it
            // with the message.
            error = string.Empty;
            return Parse(assetName, json);
        }
        catch (TemplateException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Reads a node and then its children, depth first. parentPath is empty for the root and serves
    /// only error messages; logicClass is passed by reference so the value found at the root gets
    /// back to Parse.
    /// </summary>
    private TemplateNode ReadNode(JsonElement e, string parentPath, References refs, ref string? logicClass, bool isRoot)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"a node under '{parentPath}' is not a JSON object");
        }

        var name = TemplateJson.GetString(e, "name");
        if (string.IsNullOrEmpty(name))
        {
            throw new FormatException($"a node under '{parentPath}' has no name");
        }

        // Names are joined from the root down, as in "Panel/Row/Icon", so an error points to one
        // place in the tree.
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var components = new List<TemplateComponent>();
        if (e.TryGetProperty("components", out var list))
        {
            foreach (var c in list.EnumerateArray())
            {
                var type = TemplateJson.GetString(c, "type");
                if (string.IsNullOrEmpty(type))
                {
                    throw new FormatException($"a component of '{path}' has no type");
                }

                // This check runs before the form logic case below, so the form logic type has to
                // be registered too.
                if (!Factories.Contains(type))
                {
                    throw new FormatException($"unknown component type '{type}' on '{path}'");
                }

                if (string.Equals(type, TemplateComponentFactories.FormLogicType, StringComparison.Ordinal))
                {
                    if (!isRoot)
                    {
                        throw new FormatException($"'{TemplateComponentFactories.FormLogicType}' is only allowed on the root node, not on '{path}'");
                    }

                    // Form logic is kept as a class name on the template and not as a component:
                    // the continue skips both the reference collection and the component list.
                    // With several such entries on the root, the last one decides, and one without
                    // "class" sets null.
                    logicClass = TemplateJson.GetString(c, "class");
                    continue;
                }

                refs.Collect(c);
                // Clone gives the component data its own memory, which keeps it readable after the
                // document is disposed; factories read it later, when instances are built.
                components.Add(new TemplateComponent(type, c.Clone()));
            }
        }

        var children = new List<TemplateNode>();
        if (e.TryGetProperty("children", out var childList))
        {
            foreach (var child in childList.EnumerateArray())
            {
                children.Add(ReadNode(child, path, refs, ref logicClass, isRoot: false));
            }
        }

        // The rect fields may sit in a "rect" object or directly on the node. When "rect" is
        // present, only it is searched, and anchor fields beside it are ignored.
        var rect = e.TryGetProperty("rect", out var r) ? r : e;
        // These fallbacks repeat the initial values in TemplateNode, so change both together.
        // Scale passes 1 as the default Z, so a two-element scale leaves depth unscaled.
        return new TemplateNode
        {
            Name = name,
            Active = TemplateJson.GetBool(e, "active") ?? true,
            Tag = TemplateJson.GetString(e, "tag") ?? "Untagged",
            Layer = TemplateJson.GetInt(e, "layer") ?? 0,
            IsUI = TemplateJson.GetBool(e, "ui") ?? false,
            Position = TemplateJson.GetVector3(e, "position") ?? Vector3.Zero,
            Rotation = TemplateJson.GetFloat(e, "rotation") ?? 0f,
            Scale = TemplateJson.GetVector3(e, "scale", 1f) ?? Vector3.One,
            AnchorMin = TemplateJson.GetVector2(rect, "anchorMin") ?? new Vector2(0.5f, 0.5f),
            AnchorMax = TemplateJson.GetVector2(rect, "anchorMax") ?? new Vector2(0.5f, 0.5f),
            Pivot = TemplateJson.GetVector2(rect, "pivot") ?? new Vector2(0.5f, 0.5f),
            AnchoredPosition = TemplateJson.GetVector2(rect, "anchoredPosition") ?? Vector2.Zero,
            SizeDelta = TemplateJson.GetVector2(rect, "sizeDelta") ?? new Vector2(100, 100),
            Components = components,
            Children = children,
        };
    }

    /// <summary>
    /// Gathers the asset names used by the components, each list without repeats and in order of
    /// first use.
    /// </summary>
    private sealed class References
    {
        public List<string> Atlases { get; } = [];

        public List<string> Loose { get; } = [];

        public List<string> Fonts { get; } = [];

        public void Collect(JsonElement component)
        {
            if (TemplateJson.ReadSpriteReference(component) is { } sprite)
            {
                // A sprite in an atlas records only the atlas name: sprite "star" with atlas "ui"
                // adds "ui" to Atlases, while "star" alone goes to Loose.
                AddOnce(sprite.Atlas is null ? Loose : Atlases, sprite.Atlas ?? sprite.Name);
            }

            if (TemplateJson.GetString(component, "font") is { Length: > 0 } font)
            {
                AddOnce(Fonts, font);
            }
        }

        private static void AddOnce(List<string> list, string value)
        {
            // The comparison is ordinal, so names that differ only in case are kept as separate
            // entries.
            if (!list.Contains(value, StringComparer.Ordinal))
            {
                list.Add(value);
            }
        }
    }
}
