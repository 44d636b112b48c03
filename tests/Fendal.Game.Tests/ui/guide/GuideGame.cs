using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Guide;

/// <summary>
/// A started game with the loading screen taken away and a test canvas under the screens: one button that counts
/// its clicks, the guide's target. Taps go through the real input path in screen pixels.
/// </summary>
internal sealed class GuideGame : IDisposable
{
    public GuideGame()
    {
        Game = new GameHarness();
        Game.StartWithoutHomeScreen();

        UIRoot = Game.App.Scene.Find("UI/UI Form Instances")!;
        var canvasObject = new SceneObject("GuideTestCanvas", isUI: true);
        UIRoot.AddChild(canvasObject);
        canvasObject.RectTransform!.StretchToParent();
        canvasObject.AddComponent(new Canvas { SortingOrder = 0, OverrideSorting = true });
        var buttonObject = new SceneObject("TestButton", isUI: true);
        canvasObject.AddChild(buttonObject);
        Button = buttonObject.RectTransform!;
        Button.AnchoredPosition = new Vector2(200, -300);
        Button.SizeDelta = new Vector2(240, 120);
        buttonObject.AddComponent(new Image());
        buttonObject.AddComponent(new Button()).OnClick.AddListener(() => Clicks++);
        Game.Frames(2);
    }

    public GameHarness Game { get; }

    public UIComponent UI => Game.App.Services.UI;

    public SceneObject UIRoot { get; }

    public RectTransform Button { get; }

    public int Clicks { get; private set; }

    public GuideForm Open(object? userData)
    {
        Assert.NotNull(UI.OpenUIForm(UIFormId.GuideForm, userData));
        Game.Until("the guide screen opens or an error is logged", () => UI.GetUIForm(UIFormId.GuideForm) is not null || Game.Log.Messages(LogLevel.Error).Any());
        Assert.Empty(Game.Log.Messages(LogLevel.Error));
        var form = Assert.IsType<GuideForm>(UI.GetUIForm(UIFormId.GuideForm));
        Game.Frames(2);
        return form;
    }

    /// <summary>The screen pixel over a world point of the UI (window 540x960, y up).</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var root = UIRoot.RectTransform!;
        var local = root.InverseTransformPoint(world);
        var rect = root.Rect;
        var uv = (new Vector2(local.X, local.Y) - rect.Min) / new Vector2(rect.Width, rect.Height);
        return uv * new Vector2(Game.App.ScreenWidth, Game.App.ScreenHeight);
    }

    /// <summary>The screen pixel over a point given in the button's own space.</summary>
    public Vector2 ScreenOfButton(float x, float y) => ScreenOf(Button.TransformPoint(new Vector3(x, y, 0)));

    public void Tap(Vector2 screen) => Game.Tap(screen);

    public void Dispose() => Game.Dispose();
}
