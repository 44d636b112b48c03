using Fendal.Game.Tests.Home;

namespace Fendal.Game.Tests.Features;

/// <summary>Steps for a screen opened over the home screen: wait for it, tap its elements through the real pointer.</summary>
internal static class ScreenOnHome
{
    /// <summary>Waits until the screen of <paramref name="id"/> is open and its pop-in has settled.</summary>
    public static T WaitOpen<T>(this HomeGame home, UIFormId id)
        where T : UGuiForm
    {
        var ui = home.Game.App.Services.UI;
        home.Game.Until($"{typeof(T).Name} opens", () => ui.GetUIForm(id) is T);
        home.Game.Frames(20);
        return (T)ui.GetUIForm(id)!;
    }

    /// <summary>Presses and releases the pointer on the middle of an element of <paramref name="form"/>.</summary>
    public static void TapOn(this HomeGame home, UGuiForm form, string name)
    {
        var rect = form.gameObjects[name].RectTransform!;
        var point = HomeForm.ScreenPoint(rect, GameEntry.MainCamera!, rect.Rect.Center)!.Value;
        home.Game.Step($"tap {name}", () => home.Game.Tap(point));
    }

    public static bool IsShown(this UGuiForm form, string name) => form.gameObjects[name].ActiveInHierarchy;
}
