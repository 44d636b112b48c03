namespace Fendal.Engine;

/// <summary>
/// A UI graphic with a mesh of its own making (the tutorial mask: a frame with a hole). The subclass fills the
/// builder in its rect space (the rect transform's <see cref="RectTransform.Rect"/>); colours are multiplied by
/// the canvas alpha when drawn.
/// </summary>
public abstract class MeshGraphic : Graphic
{
    /// <summary>The texture the mesh samples, or null for plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Fills <paramref name="mesh"/>, which arrives empty.</summary>
    public abstract void PopulateMesh(MeshBuilder mesh);
}
