using System.Text.Json;

namespace Fendal.Engine;

/// <summary>
/// What a component factory may ask for while an instance is built: the object being filled, the sprites and fonts
/// the template refers to, and the click binding of its node. Problems are collected, not thrown, so one instance
/// reports every missing reference at once.
/// </summary>
public sealed class TemplateBuildContext
{
    private readonly Func<SpriteReference, Sprite?> _sprites;
    private readonly Func<string, Font?> _fonts;
    private readonly List<string> _errors;
    private readonly List<Action<Func<string, SceneObject?>>> _links = [];

    internal TemplateBuildContext(string assetName, Func<SpriteReference, Sprite?> sprites, Func<string, Font?> fonts, List<string> errors)
    {
        AssetName = assetName;
        _sprites = sprites;
        _fonts = fonts;
        _errors = errors;
    }

    public string AssetName { get; }

    /// <summary>The scene object whose components are being made.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The click binding of the current entry ("onClick"), or null when it names no method.</summary>
    public ClickBinding? ClickBinding { get; internal set; }

    /// <summary>The sprite an entry names with "sprite" (and "atlas"); null when it names none or it is missing (an error).</summary>
    public Sprite? GetSprite(JsonElement data)
    {
        if (TemplateJson.ReadSpriteReference(data) is not { } reference)
        {
            return null;
        }

        var sprite = _sprites(reference);
        if (sprite is null)
        {
            AddError($"missing sprite '{reference}' on '{SceneObject.Name}'");
        }

        return sprite;
    }

    /// <summary>The font an entry names with "font"; null when it names none or it is missing (an error).</summary>
    public Font? GetFont(JsonElement data)
    {
        if (TemplateJson.GetString(data, "font") is not { Length: > 0 } name)
        {
            return null;
        }

        var font = _fonts(name);
        if (font is null)
        {
            AddError($"missing font '{name}' on '{SceneObject.Name}'");
        }

        return font;
    }

    public void AddError(string problem) => _errors.Add(problem);

    /// <summary>
    /// Runs <paramref name="link"/> once the whole instance is built, with a lookup of its objects by node name: a
    /// component may point at a node that comes later in the tree (a scroll view at its content).
    /// </summary>
    public void AfterBuild(Action<Func<string, SceneObject?>> link)
    {
        ArgumentNullException.ThrowIfNull(link);
        _links.Add(link);
    }

    internal void RunLinks(Func<string, SceneObject?> find)
    {
        foreach (var link in _links)
        {
            link(find);
        }
    }
}
