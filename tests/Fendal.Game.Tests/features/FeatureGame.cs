using Fendal.Data;
using Fendal.Engine;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Features;

/// <summary>
/// A run up to the player's record without the home screen, for one feature screen at a time: screens opened
/// directly, taps through the real pointer, the screens asked for recorded, the server's wall time set, and
/// tables replaced by small fixtures.
/// </summary>
internal sealed class FeatureGame : IDisposable
{
    private static readonly DateTime s_Epoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);
    private readonly Action<UIFormId, object?> m_OnRequest;

    public FeatureGame(Func<GameRunOptions, GameRunOptions>? configure = null)
    {
        Game = new GameHarness(configure ?? (o => o));
        Game.StartWithoutHomeScreen();
        m_OnRequest = (id, userData) => Requests.Add((id, userData));
        HomeLinks.OpenRequested += m_OnRequest;
    }

    public GameHarness Game { get; }

    public GMUserData Record => PlayerService.Instance.UserData;

    public List<(UIFormId Id, object? UserData)> Requests { get; } = [];

    public IEnumerable<UpgradeSuccessData> Rewards =>
        Requests.Where(r => r.Id == UIFormId.UpgradeSuccessForm).Select(r => (UpgradeSuccessData)r.UserData!);

    /// <summary>Opens a screen through the home screen's link and waits until it is up.</summary>
    public T Open<T>(UIFormId id, object? userData = null)
        where T : UGuiForm
    {
        Game.App.MakeCurrent();
        Assert.NotNull(HomeLinks.OpenUIForm(id, userData));
        var ui = Game.App.Services.UI;
        Game.Until($"{id} opens", () => ui.GetUIForm(id) is T || Game.Log.Messages(LogLevel.Error).Any());
        Assert.Empty(Game.Log.Messages(LogLevel.Error));
        var form = (T)ui.GetUIForm(id)!;
        WaitForPopIn(form);
        return form;
    }

    /// <summary>Steps until the screen's panel has popped in, so that its buttons are where the pointer aims.</summary>
    public void WaitForPopIn(UGuiForm form)
    {
        if (form.GetObject("Panel") is { } panel)
        {
            Game.Until("the panel pops in", () => panel.Transform.LocalScale.X == 1f && panel.Transform.LocalScale.Y == 1f);
        }
    }

    public bool IsOpen(UIFormId id) => Game.App.Services.UI.HasUIForm(id);

    /// <summary>Presses and releases on the middle of a node; <paramref name="beforeRelease"/> runs just before the release frame.</summary>
    public void Tap(SceneObject node, Action? beforeRelease = null)
    {
        Assert.True(node.ActiveInHierarchy, $"{node.Name} is not shown");
        var rect = node.RectTransform!;
        var point = HomeForm.ScreenPoint(rect, GameEntry.MainCamera!, rect.Rect.Center)!.Value;
        var input = Game.App.Input.State;
        input.PointerDown(0, point);
        Game.Frames(2);
        input.PointerUp(0, point);
        beforeRelease?.Invoke();
        Game.Frames(2);
    }

    /// <summary>Sets the server clock so that it reads <paramref name="wall"/> (UTC+8 wall time), give or take less than a second.</summary>
    public void SetServerTime(DateTime wall)
    {
        Game.App.MakeCurrent();
        var seconds = (long)(wall - s_Epoch).TotalSeconds;
        GMTimeUtils.SetNetTime(seconds);
        var drift = (long)Math.Floor((GMTimeUtils.CurrentNetTime - wall).TotalSeconds);
        GMTimeUtils.SetNetTime(seconds - drift);
    }

    /// <summary>Replaces a table of the run by rows given as tab-separated text (id first, no note column).</summary>
    public void SetTable<T>(string name, params string[] rows)
        where T : DataRowBase, new() => SetTable<T>(Game, name, rows);

    /// <summary>Replaces a table of <paramref name="game"/>'s run by rows given as tab-separated text (id first, no note column).</summary>
    public static void SetTable<T>(GameHarness game, string name, params string[] rows)
        where T : DataRowBase, new()
    {
        ArgumentNullException.ThrowIfNull(game);
        var text = string.Concat(rows.Select(r => "\t" + r.Split('\t')[0] + "\tfixture\t" + string.Join('\t', r.Split('\t').Skip(1)) + "\n"));
        Assert.True(DataTableParser.TryParseText<T>(name, text, null, out var table, out var error), error);
        game.App.Services.DataTable.AddDataTable(table);
    }

    /// <summary>Reseeds the run's random numbers so that its first draw below <paramref name="total"/> lies in [from, to).</summary>
    public void SeedFirstDraw(int total, int from, int to)
    {
        for (var seed = 0; seed < 10_000; seed++)
        {
            var value = new GameRandom(seed).Next(total);
            if (value >= from && value < to)
            {
                Game.App.Services.Random.Reset(seed);
                return;
            }
        }

        Assert.Fail($"no seed draws from [{from}, {to}) of {total}");
    }

    public void Dispose()
    {
        Game.App.MakeCurrent();
        HomeLinks.OpenRequested -= m_OnRequest;
        Game.Dispose();
    }
}
