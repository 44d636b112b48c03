/*
 * Turns scene JSON into a tree of scene objects, using a table of component factories that the
 * constructor fills with Camera and CanvasScaler. Load parses the text and passes each entry of
 * "objects" to ReadNode, which sets up one object, runs the factory of each component and then
 * calls itself for the children. Failures travel up to Load as exceptions, and the kinds it
 * catches become a null result with a message. Other component types must be registered before
 * Load meets them.
 */
using System.Text.Json;

namespace Fendal.Engine;

/// <summary>
/// Builds a <see cref="Scene"/> from its JSON file: <c>{"name": ..., "objects": [node, ...]}</c>, where a node is
/// <c>{"name", "tag", "layer", "active", "ui", "position": [x, y, z], "components": [{"type": ..., ...}], "children": [node, ...]}</c>;
/// "ui": true gives the object a rect transform.
/// Component types are created by registered factories; an unknown type fails the load with its name.
/// </summary>
public sealed class SceneLoader
{
    /// <summary>
    /// Names are matched by exact case, so "camera" does not find the "Camera" factory.
    /// </summary>
    private readonly Dictionary<string, Func<JsonElement, Component>> _factories = new(StringComparer.Ordinal);

    public SceneLoader()
    {
        Register("Camera", static e =>
        {
            var camera = new Camera();
            if (e.TryGetProperty("orthographicSize", out var size))
            {
                camera.OrthographicSize = size.GetSingle();
            }

            if (e.TryGetProperty("depth", out var depth))
            {
                camera.Depth = depth.GetSingle();
            }

            return camera;
        });
        Register("CanvasScaler", static e =>
        {
            var scaler = new CanvasScaler();
            // Width and height count only as a pair; with just one of them the scaler keeps its
            // own resolution.
            if (e.TryGetProperty("referenceWidth", out var w) && e.TryGetProperty("referenceHeight", out var h))
            {
                scaler.ReferenceResolution = new(w.GetSingle(), h.GetSingle());
            }

            if (e.TryGetProperty("matchWidthOrHeight", out var match))
            {
                scaler.MatchWidthOrHeight = match.GetSingle();
            }

            return scaler;
        });
    }

    /// <summary>Registers (or replaces) the factory of a component type name.</summary>
    public void Register(string typeName, Func<JsonElement, Component> factory) => _factories[typeName] = factory;

    /// <summary>Reads a scene; on failure returns null and the reason.</summary>
    public Scene? Load(string json, out string error)
    {
        error = string.Empty;
        try
        {
            // The parsed elements live only until this document is disposed at the end of Load, so
            // a factory must copy out what it needs and not keep its JsonElement.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            var scene = new Scene(root.TryGetProperty("name", out var name) ? name.GetString() ?? "Scene" : "Scene");
            if (root.TryGetProperty("objects", out var objects))
            {
                foreach (var node in objects.EnumerateArray())
                {
                    scene.AddRoot(ReadNode(node));
                }
            }

            return scene;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // Parse errors, values of the wrong kind, missing required properties and unknown
            // component types end here, and the partly built scene is dropped. An exception of
            // another type from a registered factory passes through to the caller.
            error = ex.Message;
            return null;
        }
    }

    private static System.Numerics.Vector3 ReadVector3(JsonElement e)
    {
        // Missing coordinates become 0 and extra ones are ignored: [3, 4] gives (3, 4, 0), and []
        // gives the zero vector.
        var values = e.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return new System.Numerics.Vector3(
            values.Length > 0 ? values[0] : 0,
            values.Length > 1 ? values[1] : 0,
            values.Length > 2 ? values[2] : 0);
    }

    private SceneObject ReadNode(JsonElement node)
    {
        // Read first because the SceneObject constructor picks the transform type, and Transform
        // has no setter to change it later.
        var isUI = node.TryGetProperty("ui", out var ui) && ui.GetBoolean();
        var obj = new SceneObject(node.GetProperty("name").GetString() ?? string.Empty, isUI);
        if (node.TryGetProperty("position", out var position))
        {
            obj.Transform.LocalPosition = ReadVector3(position);
        }

        if (node.TryGetProperty("tag", out var tag))
        {
            obj.Tag = tag.GetString() ?? obj.Tag;
        }

        if (node.TryGetProperty("layer", out var layer))
        {
            obj.Layer = layer.GetInt32();
        }

        if (node.TryGetProperty("active", out var active))
        {
            obj.SetActive(active.GetBoolean());
        }

        if (node.TryGetProperty("components", out var components))
        {
            foreach (var component in components.EnumerateArray())
            {
                var type = component.GetProperty("type").GetString() ?? string.Empty;
                if (!_factories.TryGetValue(type, out var factory))
                {
                    // This exception type is one that Load catches, so the message becomes its
                    // error text.
                    throw new KeyNotFoundException($"Unknown component type '{type}' on '{obj.Name}'.");
                }

                obj.AddComponent(factory(component));
            }
        }

        if (node.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                // The child's whole subtree is built before it is attached, so the collider check
                // in AddChild sees the components at every depth of it.
                obj.AddChild(ReadNode(child));
            }
        }

        return obj;
    }
}
