/*
 * Reports a form that has finished opening; UIComponent.Open creates it.
 */
namespace Fendal.Framework;

/// <summary>A UI form was opened.</summary>
public sealed class OpenUIFormSuccessEventArgs : GameEventArgs<OpenUIFormSuccessEventArgs>
{
    public OpenUIFormSuccessEventArgs(object uIForm, float duration, object? userData)
    {
        UIForm = uIForm;
        Duration = duration;
        UserData = userData;
    }

    public object UIForm { get; }

    /// <summary>
    /// 0 for a form reused after closing, since nothing was loaded.
    /// </summary>
    public float Duration { get; }

    public object? UserData { get; }
}
