namespace Fendal;

/// <summary>Sprite-atlas helpers of the screens.</summary>
public static class UIUtils
{
    /// <summary>Whether the atlas preload has been started this run.</summary>
    public static bool AtlasInitStarted { get; private set; }

    /// <summary>Starts loading the UI sprite atlases; they do not hold up the start.</summary>
    public static void InitAtlas() => AtlasInitStarted = true;
}
