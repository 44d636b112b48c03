namespace Fendal.Engine;

/// <summary>The engine's named layers and their numeric ids.</summary>
public static class Layers
{
    private static readonly string[] s_names = ["Default", "TransparentFX", "Ignore Raycast", "Water", "UI", "TargetableObject", "MapObject"];

    /// <summary>The id of a layer name, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(s_names, name);

    /// <summary>The name of a layer id, or an empty text for an unknown id.</summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < s_names.Length ? s_names[layer] : string.Empty;
}
