using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.UI.Dialogs;

/// <summary>A started game with the loading screen taken away, so screens under test get the touches.</summary>
internal sealed class DialogGame : IDisposable
{
    public DialogGame()
    {
        Game = new GameHarness();
        Game.StartWithoutHomeScreen();

        Game.Frames(2);
    }

    public GameHarness Game { get; }

    public UIComponent UI => Game.App.Services.UI;

    /// <summary>Opens a screen by id and waits for it; fails on any error logged meanwhile.</summary>
    public T Open<T>(UIFormId id, object? userData = null)
        where T : UGuiForm
    {
        Assert.NotNull(UI.OpenUIForm(id, userData));
        Game.Until($"the {id} screen opens or an error is logged", () => UI.GetUIForm(id) is not null || Game.Log.Messages(LogLevel.Error).Any());
        Assert.Empty(Game.Log.Messages(LogLevel.Error));
        return Assert.IsType<T>(UI.GetUIForm(id));
    }

    /// <summary>Game time, in whole frames of the harness.</summary>
    public void Seconds(float seconds) => Game.Frames((int)MathF.Round(seconds / GameHarness.FrameSeconds));

    /// <summary>The world point at <paramref name="offset"/> from the centre of a UI element, in its own units.</summary>
    public static Vector3 PointOf(SceneObject element, Vector2 offset = default)
    {
        var rect = element.RectTransform!;
        var centre = rect.Rect.Center;
        return rect.TransformPoint(new Vector3(centre.X + offset.X, centre.Y + offset.Y, 0f));
    }

    /// <summary>Whether a world point lies over a UI element.</summary>
    public static bool Covers(SceneObject element, Vector3 world)
    {
        var local = element.RectTransform!.InverseTransformPoint(world);
        return element.RectTransform.Rect.Contains(new Vector2(local.X, local.Y));
    }

    public void Tap(SceneObject element) => Tap(PointOf(element));

    /// <summary>Presses and releases over a world point of the UI through the real input path.</summary>
    public void Tap(Vector3 world)
    {
        Game.Tap(ScreenOf(world));
    }

    public void Dispose() => Game.Dispose();

    /// <summary>The screen pixel (window 540x960, y up) over a world point of the UI.</summary>
    private Vector2 ScreenOf(Vector3 world)
    {
        var root = Game.App.Scene.Find("UI/UI Form Instances")!.RectTransform!;
        var local = root.InverseTransformPoint(world);
        var rect = root.Rect;
        var uv = (new Vector2(local.X, local.Y) - rect.Min) / new Vector2(rect.Width, rect.Height);
        return uv * new Vector2(Game.App.ScreenWidth, Game.App.ScreenHeight);
    }
}
