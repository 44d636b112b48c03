/*
 * Ties the type names used in entity templates to delegates that build the matching component from
 * its JSON element. Register hands the delegates over; each reads its fields when invoked and puts
 * a default where a reading is null.
 */
using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>The component types entity templates use beyond the engine's own: box colliders, clip players and tile maps.</summary>
public static class EntityTemplateTypes
{
    public const string BoxColliderType = "BoxCollider2D";

    public const string ClipPlayerType = "ClipPlayer";

    public const string TileMapType = "TileMap";

    /// <summary>Registers the types (again is harmless).</summary>
    public static void Register(TemplateComponentFactories factories)
    {
        ArgumentNullException.ThrowIfNull(factories);
        // An element giving only a size of 2 by 3 becomes a non-trigger box of that size at offset
        // zero.
        factories.Register(BoxColliderType, static (e, _) => new BoxCollider2D
        {
            Size = TemplateJson.GetVector2(e, "size") ?? System.Numerics.Vector2.One,
            Offset = TemplateJson.GetVector2(e, "offset") ?? System.Numerics.Vector2.Zero,
            IsTrigger = TemplateJson.GetBool(e, "isTrigger") ?? false,
        });
        // The three names have no fallback and may stay null; only the speed has one, 1.
        factories.Register(ClipPlayerType, static (e, _) => new ClipPlayer
        {
            ClipSetName = TemplateJson.GetString(e, "clips"),
            Variant = TemplateJson.GetString(e, "variant"),
            DefaultClip = TemplateJson.GetString(e, "defaultClip"),
            Speed = TemplateJson.GetFloat(e, "speed") ?? 1f,
        });
        // A width or height read as null becomes 0.
        factories.Register(TileMapType, static (e, _) => new TileMap
        {
            Width = TemplateJson.GetInt(e, "width") ?? 0,
            Height = TemplateJson.GetInt(e, "height") ?? 0,
        });
    }
}
