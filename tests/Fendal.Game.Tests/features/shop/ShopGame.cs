using System.Numerics;
using Fendal.Engine;
using Fendal.Game.Tests.Home;

namespace Fendal.Game.Tests.Shop;

/// <summary>
/// A real run with the home screen up and the animal shop opened through its button, recording the task events
/// besides what <see cref="HomeGame"/> records. Rows are reached by level; a tap scrolls the list first when the row
/// is out of view.
/// </summary>
internal sealed class ShopGame : IDisposable
{
    /// <param name="prepare">changes the player's record before the shop opens</param>
    public ShopGame(Action<GMUserData>? prepare = null)
    {
        Home = new HomeGame();
        prepare?.Invoke(Home.Record);
        Game.App.Services.Event.Subscribe(TaskEventArgs.EventId, (_, e) => Tasks.Add(((TaskEventArgs)e).EventType));
        Open();
    }

    public HomeGame Home { get; }

    public GameHarness Game => Home.Game;

    public GMUserData Record => Home.Record;

    public UpgradeAnimalForm Form { get; private set; } = null!;

    public List<int> Tasks { get; } = [];

    public UpgradeAnimalItem Row(int level) => Form.Items[level - 1];

    /// <summary>Opens the shop from the home screen's button and waits for its pop-in to end.</summary>
    public void Open()
    {
        var ui = Game.App.Services.UI;
        Game.Step("tap the shop button", () => Home.Tap("ShopButton"));
        Game.Until("the shop opens", () => ui.GetUIForm(UIFormId.UpgradeAninmalForm) is UpgradeAnimalForm);
        Form = (UpgradeAnimalForm)ui.GetUIForm(UIFormId.UpgradeAninmalForm)!;
        Game.Frames(20);
        Home.Requests.Clear();
    }

    public void Close()
    {
        var ui = Game.App.Services.UI;
        Game.Step("tap the close button", () => TapAt(Form.gameObjects["CloseButton"].RectTransform!));
        Game.Until("the shop closes", () => !ui.HasUIForm(UIFormId.UpgradeAninmalForm));
    }

    /// <summary>Taps the buy button of the row of <paramref name="level"/>, scrolling it into view first.</summary>
    public void TapBuy(int level)
    {
        var button = Row(level).m_BuyButton!.SceneObject.RectTransform!;
        ScrollIntoView(button);
        Game.Step($"tap the buy button of level {level}", () => TapAt(button));
    }

    /// <summary>Drags the list with the pointer until the element's middle is well inside the view (a bounded number of drags).</summary>
    public void ScrollIntoView(RectTransform target)
    {
        var scroll = Form.mScrollView!;
        var view = scroll.SceneObject.RectTransform!;
        for (var attempt = 0; attempt < 40; attempt++)
        {
            var (bottom, top) = (ScreenY(view, 0f), ScreenY(view, 1f));
            if (ScreenY(target, 0f) > bottom + 2f && ScreenY(target, 1f) < top - 2f)
            {
                return;
            }

            // Drag on the left of the rows, clear of their buttons; upwards brings lower rows into view.
            var x = Screen(view, new Vector2(0.15f, 0.5f)).X;
            var middle = (bottom + top) / 2f;
            var y = ScreenY(target, 0.5f);
            var reach = Math.Min(Math.Abs(y - middle), (top - bottom) * 0.4f) / 2f;
            var sign = y < middle ? 1f : -1f;
            DragAndHold(new Vector2(x, middle - (sign * reach)), new Vector2(x, middle + (sign * reach)));
            Game.Until("the list comes to rest", () => scroll.Velocity == Vector2.Zero);
        }

        Assert.Fail("the row never came into view");
    }

    /// <summary>Whether the element lies wholly inside the list's view.</summary>
    public bool InView(RectTransform target)
    {
        var view = Form.mScrollView!.SceneObject.RectTransform!;
        return ScreenY(target, 0f) >= ScreenY(view, 0f) - 1f && ScreenY(target, 1f) <= ScreenY(view, 1f) + 1f;
    }

    /// <summary>Turns the mouse wheel over the middle of the list.</summary>
    public void WheelOverList(float notches) => Game.Wheel(Screen(Form.mScrollView!.SceneObject.RectTransform!, new Vector2(0.5f, 0.5f)), notches);

    public void Dispose() => Home.Dispose();

    // The pointer rests before it lifts, so the list does not glide on past the row.
    private void DragAndHold(Vector2 from, Vector2 to)
    {
        var input = Game.App.Input.State;
        input.PointerDown(0, from);
        Game.Frames(1);
        for (var i = 1; i <= 8; i++)
        {
            input.PointerMove(0, Vector2.Lerp(from, to, i / 8f));
            Game.Frames(1);
        }

        Game.Frames(40);
        input.PointerUp(0, to);
        Game.Frames(2);
    }

    private void TapAt(RectTransform rect) => Game.Tap(Screen(rect, new Vector2(0.5f, 0.5f)));

    private static float ScreenY(RectTransform rect, float v) => Screen(rect, new Vector2(0.5f, v)).Y;

    /// <summary>The screen pixel of a point of the element given as a fraction of its rectangle.</summary>
    private static Vector2 Screen(RectTransform rect, Vector2 fraction)
    {
        var r = rect.Rect;
        var local = new Vector2(r.X + (r.Width * fraction.X), r.Y + (r.Height * fraction.Y));
        return HomeForm.ScreenPoint(rect, GameEntry.MainCamera, local)!.Value;
    }
}
