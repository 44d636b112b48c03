/*
 * Keeps a table from component type name to the delegate that builds that component from its JSON
 * entry, and fills it in the constructor with the engine's own types. Each delegate makes a new
 * component, reads optional fields through TemplateJson and falls back to a default where a read
 * gives null. Sprites, fonts, click bindings and node lookups come from the TemplateBuildContext
 * passed in, which also collects missing references as errors, while malformed animator or padding
 * data throws FormatException. References to other nodes are resolved in a callback that runs
 * after the whole instance is built. One lock guards the table for registering and looking up.
 */
using System.Text.Json;

namespace Fendal.Engine;

/// <summary>
/// The component types a template may use, by the name written in its "type" field. The engine's own types are
/// registered at start; other parts of the program add theirs (or replace one) with <see cref="Register"/> before
/// templates are read. A template naming a type that is not registered fails to load.
/// </summary>
public sealed class TemplateComponentFactories
{
    /// <summary>The root entry of a screen template that names its form-logic class ("class").</summary>
    public const string FormLogicType = "FormLogic";

    /// <summary>
    /// Keys compare ordinally, so type names are case-sensitive: "image" does not find the "Image"
    /// factory.
    /// </summary>
    private readonly Dictionary<string, TemplateComponentFactory> _factories = new(StringComparer.Ordinal);
    /// <summary>
    /// Held for each access to _factories, since a Dictionary must not be read while another thread
    /// writes to it.
    /// </summary>
    private readonly Lock _lock = new();

    /// <summary>
    /// Goes through the public Register, so a later call with the same name replaces an entry made
    /// here. The lambdas are static and capture nothing: what a component is built from arrives as
    /// the entry and the context.
    /// </summary>
    public TemplateComponentFactories()
    {
        Register("Canvas", static (e, _) =>
        {
            var canvas = new Canvas();
            canvas.SortingOrder = TemplateJson.GetInt(e, "sortingOrder") ?? 0;
            canvas.OverrideSorting = TemplateJson.GetBool(e, "overrideSorting") ?? false;
            // Falls back to the value the new canvas already has, so the default stays defined in
            // Canvas. This needs the object to exist first, which is why it is not an object
            // initializer.
            canvas.RenderMode = TemplateJson.GetEnum<CanvasRenderMode>(e, "renderMode") ?? canvas.RenderMode;
            return canvas;
        });
        Register("CanvasGroup", static (e, _) => new CanvasGroup
        {
            Alpha = TemplateJson.GetFloat(e, "alpha") ?? 1f,
            Interactable = TemplateJson.GetBool(e, "interactable") ?? true,
            BlocksRaycasts = TemplateJson.GetBool(e, "blocksRaycasts") ?? true,
            IgnoreParentGroups = TemplateJson.GetBool(e, "ignoreParentGroups") ?? false,
        });
        Register("Image", static (e, context) =>
        {
            // A named sprite that cannot be found leaves Sprite null and adds an error to the
            // context; the image is still built, so later problems are reported too.
            var image = new Image
            {
                Sprite = context.GetSprite(e),
                Type = TemplateJson.GetEnum<ImageType>(e, "imageType") ?? ImageType.Simple,
                FillMethod = TemplateJson.GetEnum<FillMethod>(e, "fillMethod") ?? FillMethod.Horizontal,
                FillOrigin = TemplateJson.GetInt(e, "fillOrigin") ?? 0,
                FillClockwise = TemplateJson.GetBool(e, "fillClockwise") ?? true,
                FillAmount = TemplateJson.GetFloat(e, "fillAmount") ?? 1f,
                PreserveAspect = TemplateJson.GetBool(e, "preserveAspect") ?? false,
                Round = TemplateJson.GetBool(e, "round") ?? false,
            };
            ApplyGraphic(image, e);
            return image;
        });
        Register("Text", static (e, context) =>
        {
            // The two colours have no fallback: an omitted "outlineColor" or "shadowColor" is
            // passed on as null, which keeps it distinct from any colour a template could write.
            var text = new Text
            {
                Value = TemplateJson.GetString(e, "text") ?? string.Empty,
                Font = context.GetFont(e),
                FontSize = TemplateJson.GetFloat(e, "fontSize") ?? 36f,
                Alignment = TemplateJson.GetEnum<TextAnchor>(e, "alignment") ?? TextAnchor.MiddleCenter,
                Wrap = TemplateJson.GetBool(e, "wrap") ?? true,
                LineSpacing = TemplateJson.GetFloat(e, "lineSpacing") ?? 1f,
                RichText = TemplateJson.GetBool(e, "richText") ?? true,
                OutlineColor = TemplateJson.GetColor(e, "outlineColor"),
                ShadowColor = TemplateJson.GetColor(e, "shadowColor"),
            };
            // Width and offset keep the defaults of Text when omitted, so they are set after
            // construction, where the current value can be read back.
            text.OutlineWidth = TemplateJson.GetFloat(e, "outlineWidth") ?? text.OutlineWidth;
            text.ShadowOffset = TemplateJson.GetVector2(e, "shadowOffset") ?? text.ShadowOffset;
            ApplyGraphic(text, e);
            return text;
        });
        Register("SpriteRenderer", static (e, context) => new SpriteRenderer
        {
            Sprite = context.GetSprite(e),
            Color = TemplateJson.GetColor(e, "color") ?? Color.White,
            SortingOrder = TemplateJson.GetInt(e, "sortingOrder") ?? 0,
            FlipX = TemplateJson.GetBool(e, "flipX") ?? false,
            FlipY = TemplateJson.GetBool(e, "flipY") ?? false,
        });
        Register("Camera", static (e, _) =>
        {
            var camera = new Camera();
            camera.OrthographicSize = TemplateJson.GetFloat(e, "orthographicSize") ?? camera.OrthographicSize;
            camera.Depth = TemplateJson.GetFloat(e, "depth") ?? camera.Depth;
            return camera;
        });
        Register("RectMask2D", static (_, _) => new RectMask2D());
        Register("Animator", static (e, _) => ReadAnimator(e));

        Register("VerticalLayoutGroup", static (e, _) => ReadLinear(new VerticalLayoutGroup(), e));
        Register("HorizontalLayoutGroup", static (e, _) => ReadLinear(new HorizontalLayoutGroup(), e));
        Register("GridLayoutGroup", static (e, _) => new GridLayoutGroup
        {
            Padding = ReadPadding(e),
            ChildAlignment = TemplateJson.GetEnum<TextAnchor>(e, "childAlignment") ?? TextAnchor.UpperLeft,
            CellSize = TemplateJson.GetVector2(e, "cellSize") ?? new System.Numerics.Vector2(100f, 100f),
            Spacing = TemplateJson.GetVector2(e, "spacing") ?? System.Numerics.Vector2.Zero,
            Constraint = TemplateJson.GetEnum<GridConstraint>(e, "constraint") ?? GridConstraint.Flexible,
            ConstraintCount = TemplateJson.GetInt(e, "constraintCount") ?? 2,
        });
        // The two axes default differently: an entry with neither field leaves the width
        // unconstrained and fits the height to the preferred size.
        Register("ContentSizeFitter", static (e, _) => new ContentSizeFitter
        {
            HorizontalFit = TemplateJson.GetEnum<FitMode>(e, "horizontalFit") ?? FitMode.Unconstrained,
            VerticalFit = TemplateJson.GetEnum<FitMode>(e, "verticalFit") ?? FitMode.PreferredSize,
        });
        Register("ScrollRect", static (e, context) => ReadScrollRect(e, context));
        Register("Button", static (e, context) =>
        {
            var button = new Button { Interactable = TemplateJson.GetBool(e, "interactable") ?? true };
            button.PressedScale = TemplateJson.GetFloat(e, "pressedScale") ?? button.PressedScale;
            // The binding is copied to a local because the context's property changes from entry
            // to entry. The listener calls Invoke on each click instead of taking Handler now,
            // since TemplateBinder sets Handler only later; until then Invoke returns false and
            // the click does nothing.
            if (context.ClickBinding is { } click)
            {
                button.OnClick.AddListener(() => click.Invoke());
            }

            return button;
        });
        Register("ParticleEmitter", static (e, context) =>
        {
            var emitter = new ParticleEmitter { Sprite = context.GetSprite(e) };
            emitter.SortingOrder = TemplateJson.GetInt(e, "sortingOrder") ?? emitter.SortingOrder;
            emitter.Duration = TemplateJson.GetFloat(e, "duration") ?? emitter.Duration;
            emitter.Loop = TemplateJson.GetBool(e, "loop") ?? emitter.Loop;
            emitter.EmissionRate = TemplateJson.GetFloat(e, "emissionRate") ?? emitter.EmissionRate;
            emitter.Burst = TemplateJson.GetInt(e, "burst") ?? emitter.Burst;
            emitter.Lifetime = TemplateJson.GetFloat(e, "lifetime") ?? emitter.Lifetime;
            emitter.Speed = TemplateJson.GetFloat(e, "speed") ?? emitter.Speed;
            emitter.Direction = TemplateJson.GetFloat(e, "direction") ?? emitter.Direction;
            emitter.SpreadAngle = TemplateJson.GetFloat(e, "spreadAngle") ?? emitter.SpreadAngle;
            emitter.Gravity = TemplateJson.GetVector2(e, "gravity") ?? emitter.Gravity;
            emitter.StartSize = TemplateJson.GetFloat(e, "startSize") ?? emitter.StartSize;
            emitter.EndSize = TemplateJson.GetFloat(e, "endSize") ?? emitter.EndSize;
            emitter.StartColor = TemplateJson.GetColor(e, "startColor") ?? emitter.StartColor;
            emitter.EndColor = TemplateJson.GetColor(e, "endColor") ?? emitter.EndColor;
            emitter.MaxParticles = TemplateJson.GetInt(e, "maxParticles") ?? emitter.MaxParticles;
            // Starts only on an explicit true; null (omitted) and false both leave the emitter
            // unplayed. It comes last so that Play runs with every setting from the entry in
            // place.
            if (TemplateJson.GetBool(e, "playOnAwake") == true)
            {
                emitter.Play();
            }

            return emitter;
        });
    }

    /// <summary>The registry every template loader uses unless given its own.</summary>
    public static TemplateComponentFactories Shared { get; } = new();

    /// <summary>Registers (or replaces) the factory of a component type name.</summary>
    public void Register(string typeName, TemplateComponentFactory factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(factory);
        lock (_lock)
        {
            // The indexer overwrites an existing entry, where Add would throw on a duplicate name;
            // replacing a built-in type depends on this.
            _factories[typeName] = factory;
        }
    }

    public bool Contains(string typeName)
    {
        lock (_lock)
        {
            // "FormLogic" counts as known although the constructor registers no factory for it, so
            // Contains can be true where Get returns null. Callers must handle that name before
            // asking for a factory.
            return string.Equals(typeName, FormLogicType, StringComparison.Ordinal) || _factories.ContainsKey(typeName);
        }
    }

    /// <summary>
    /// Returns null for an unregistered name. Only the lookup is under the lock; the caller runs
    /// the factory after it is released.
    /// </summary>
    public TemplateComponentFactory? Get(string typeName)
    {
        lock (_lock)
        {
            return _factories.TryGetValue(typeName, out var factory) ? factory : null;
        }
    }

    /// <summary>
    /// Reads the fields Image and Text share. Omitted fields keep what the graphic already has, and
    /// "gray": false leaves the material alone instead of resetting it.
    /// </summary>
    private static void ApplyGraphic(Graphic graphic, JsonElement e)
    {
        graphic.Color = TemplateJson.GetColor(e, "color") ?? graphic.Color;
        graphic.RaycastTarget = TemplateJson.GetBool(e, "raycastTarget") ?? graphic.RaycastTarget;
        if (TemplateJson.GetBool(e, "gray") == true)
        {
            graphic.Material = Material.Gray;
        }
    }

    /// <summary>"content" and "viewport" name nodes of the same instance; the view itself is the viewport when omitted.</summary>
    private static ScrollRect ReadScrollRect(JsonElement e, TemplateBuildContext context)
    {
        var scroll = new ScrollRect
        {
            Horizontal = TemplateJson.GetBool(e, "horizontal") ?? false,
            Vertical = TemplateJson.GetBool(e, "vertical") ?? true,
            MovementType = TemplateJson.GetEnum<ScrollMovementType>(e, "movementType") ?? ScrollMovementType.Elastic,
            Inertia = TemplateJson.GetBool(e, "inertia") ?? true,
        };
        scroll.Elasticity = TemplateJson.GetFloat(e, "elasticity") ?? scroll.Elasticity;
        scroll.DecelerationRate = TemplateJson.GetFloat(e, "decelerationRate") ?? scroll.DecelerationRate;
        // The owner and both node names are read now, because the callback runs after the build,
        // when context.SceneObject may be a different object.
        var owner = context.SceneObject.Name;
        var content = TemplateJson.GetString(e, "content");
        var viewport = TemplateJson.GetString(e, "viewport");
        // The named nodes may come later in the tree than the scroll view, so the lookup waits
        // until all objects exist.
        context.AfterBuild(find =>
        {
            scroll.Content = Resolve(find, content, "content", owner, context);
            scroll.Viewport = Resolve(find, viewport, "viewport", owner, context);
        });
        return scroll;
    }

    /// <summary>
    /// An omitted or empty name gives null without an error, as the field is optional. A name that
    /// finds no node, or finds one with a plain Transform instead of a RectTransform, gives null
    /// and records an error.
    /// </summary>
    private static RectTransform? Resolve(Func<string, SceneObject?> find, string? name, string field, string owner, TemplateBuildContext context)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (find(name)?.RectTransform is { } rect)
        {
            return rect;
        }

        context.AddError($"scroll view '{owner}': no UI node '{name}' for its {field}");
        return null;
    }

    private static Animator ReadAnimator(JsonElement e)
    {
        var animator = new Animator
        {
            DefaultState = TemplateJson.GetString(e, "defaultState"),
            Speed = TemplateJson.GetFloat(e, "speed") ?? 1f,
        };
        if (e.TryGetProperty("states", out var states))
        {
            foreach (var s in states.EnumerateArray())
            {
                // States and transitions refer to each other by name, so a state without one
                // throws instead of adding to the context's errors.
                var name = TemplateJson.GetString(s, "name") ?? throw new FormatException("an animator state has no name");
                // Stays empty when "keys" is omitted; the state is still added.
                var keys = new List<AnimatorKey>();
                if (s.TryGetProperty("keys", out var keyList))
                {
                    foreach (var k in keyList.EnumerateArray())
                    {
                        // A missing "time" becomes 0, but position, scale, rotation and alpha stay
                        // null when omitted, so a key tells "not given" from zero. Keys are passed
                        // on in written order, without sorting.
                        keys.Add(new AnimatorKey(
                            TemplateJson.GetFloat(k, "time") ?? 0f,
                            TemplateJson.GetVector2(k, "position"),
                            TemplateJson.GetVector2(k, "scale"),
                            TemplateJson.GetFloat(k, "rotation"),
                            TemplateJson.GetFloat(k, "alpha"),
                            ReadEase(TemplateJson.GetString(k, "ease"))));
                    }
                }

                animator.AddState(new AnimatorState(name, keys, TemplateJson.GetBool(s, "loop") ?? false, TemplateJson.GetFloat(s, "length"))
                {
                    Next = TemplateJson.GetString(s, "next"),
                });
            }
        }

        if (e.TryGetProperty("transitions", out var transitions))
        {
            foreach (var t in transitions.EnumerateArray())
            {
                // "trigger" and "to" are required, while "from" may be missing and is then passed
                // as null.
                animator.AddTransition(
                    TemplateJson.GetString(t, "trigger") ?? throw new FormatException("an animator transition has no trigger"),
                    TemplateJson.GetString(t, "to") ?? throw new FormatException("an animator transition has no target state"),
                    TemplateJson.GetString(t, "from"));
            }
        }

        return animator;
    }

    /// <summary>
    /// Matching is case-sensitive: "easeIn" gives EaseIn, but "EaseIn" throws. A missing or empty
    /// ease is linear.
    /// </summary>
    private static AnimatorEase ReadEase(string? ease) => ease switch
    {
        null or "" or "linear" => AnimatorEase.Linear,
        "in" or "easeIn" => AnimatorEase.EaseIn,
        "out" or "easeOut" => AnimatorEase.EaseOut,
        "inOut" or "easeInOut" => AnimatorEase.EaseInOut,
        "step" => AnimatorEase.Step,
        _ => throw new FormatException($"unknown ease '{ease}'"),
    };

    /// <summary>
    /// Fills the group it is given and returns the same object, so the vertical and horizontal
    /// registrations share this code.
    /// </summary>
    private static LinearLayoutGroup ReadLinear(LinearLayoutGroup group, JsonElement e)
    {
        group.Padding = ReadPadding(e);
        group.Spacing = TemplateJson.GetFloat(e, "spacing") ?? 0f;
        group.ChildAlignment = TemplateJson.GetEnum<TextAnchor>(e, "childAlignment") ?? TextAnchor.UpperLeft;
        return group;
    }

    /// <summary>"padding": [left, right, top, bottom], or one number for all four.</summary>
    private static Padding ReadPadding(JsonElement e)
    {
        // The kind is tested first because TryGetProperty throws on an element that is not an
        // object.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("padding", out var value))
        {
            return default;
        }

        // A single number applies to all sides: 8 becomes 8, 8, 8, 8.
        if (value.ValueKind == JsonValueKind.Number)
        {
            var all = value.GetSingle();
            return new Padding(all, all, all, all);
        }

        // The kind test must precede GetArrayLength, which throws on a non-array. A short list
        // such as [4, 8] is rejected, not padded out.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 4)
        {
            throw new FormatException("'padding' is a number or [left, right, top, bottom]");
        }

        // Order matters: [10, 20, 5, 0] is left 10, right 20, top 5, bottom 0.
        return new Padding(value[0].GetSingle(), value[1].GetSingle(), value[2].GetSingle(), value[3].GetSingle());
    }
}
