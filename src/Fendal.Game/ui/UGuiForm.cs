namespace Fendal;

/// <summary>Base of the game's screens.</summary>
public abstract class UGuiForm
{
    /// <summary>The font every screen's texts use.</summary>
    public static object? MainFont { get; private set; }

    public static void SetMainFont(object? mainFont)
    {
        if (mainFont is null)
        {
            Framework.Log.Error("Main font is invalid.");
            return;
        }

        MainFont = mainFont;
    }
}
