/*
 * Assigns one shared material to the sprite renderer of each object in a list.
 */
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>Gives board renderers the sprite material.</summary>
public sealed class ShaderHelper : Component
{
    public Material? SpriteDefaultMat;

    public void ConvertGradientMat(IEnumerable<SceneObject> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var obj in list)
        {
            if (obj.GetComponent<SpriteRenderer>() is not { } renderer)
            {
                Log.Error("{0}身上没有挂在MeshRenderer组件", obj.Name);
                // An object without a sprite renderer is logged and skipped, so the rest of the
                // list still gets the material.
                continue;
            }

            renderer.Material = SpriteDefaultMat;
        }
    }
}
