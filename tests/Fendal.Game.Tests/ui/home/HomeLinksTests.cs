/*
 * Checks when HomeLinks lets a screen open, using a fixture whose form table and templates overlap
 * in MapForm alone. A screen needs both a table row and a template; otherwise the call returns
 * null and nothing is loaded or logged. In each tested case OpenRequested is still raised, which
 * is how other tests can record requests for screens that do not open.
 */
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Home;

public sealed class HomeLinksTests
{
    // Two screens in the form table; the resources will hold a template for the first only.
    private const string FormTable =
        "#\t界面表\n" +
        "#\tId\t\tAssetName\tUIGroupName\tAllowMultiInstance\tPauseCoveredUIForm\n" +
        "#\tint\t\tstring\tstring\tbool\tbool\n" +
        "#\t编号\t备注\t界面资源名\t界面组\t允许多实例\t暂停被覆盖界面\n" +
        "\t201\t地图选择\tMapForm\tMiddle\tFalse\tFalse\n" +
        "\t219\t偷金币\tStealForm\tMiddle2\tFalse\tFalse\n";

    private static string Template(string name) =>
        $$"""{ "name": "{{name}}", "ui": true, "components": [ { "type": "FormLogic", "class": "Fendal.Game.Tests.PlainForm" }, { "type": "Canvas" } ] }""";

    private static UIFixture Screens()
    {
        var ui = new UIFixture();
        // The parser's error text doubles as the assertion message, so a malformed table fails
        // here with its reason.
        Assert.True(Fendal.Data.DataTableParser.TryParseText<GMUIFormInfo>("UIFormInfo", FormTable, null, out var forms, out var error), error);
        ui.Services.DataTable.AddDataTable(forms);
        ui.AddTemplate("MapForm", Template("MapForm"));
        // A template without a table row: it ships, but no form id leads to it.
        ui.AddTemplate("SigninForm", Template("SigninForm"));
        return ui;
    }

    [Fact]
    public void ScreenWithATableRowAndAShippedTemplate_Opens()
    {
        using var ui = Screens();
        var requested = new List<UIFormId>();
        HomeLinks.OpenRequested += (id, _) => requested.Add(id);

        Assert.True(HomeLinks.IsBuilt(UIFormId.MapForm));
        Assert.NotNull(HomeLinks.OpenUIForm(UIFormId.MapForm, "user"));

        ui.Until("the map screen opens in the middle group", () => ui.UI.HasUIForm(UIFormId.MapForm, "Middle"));
        Assert.IsType<PlainForm>(ui.UI.GetUIForm(UIFormId.MapForm));
        Assert.Equal([UIFormId.MapForm], requested);
        Assert.Empty(ui.Failures);
    }

    /// <summary>
    /// The three ids cover each way to fall short: StealForm has a row but no template, SigninForm
    /// a template but no row, and SettingForm neither.
    /// </summary>
    [Theory]
    [InlineData(UIFormId.StealForm)]
    [InlineData(UIFormId.SigninForm)]
    [InlineData(UIFormId.SettingForm)]
    public void ScreenWithoutARowOrWithoutATemplate_StaysQuiet(UIFormId id)
    {
        using var ui = Screens();
        var requested = new List<UIFormId>();
        HomeLinks.OpenRequested += (asked, _) => requested.Add(asked);

        Assert.False(HomeLinks.IsBuilt(id));
        Assert.Null(HomeLinks.OpenUIForm(id));
        // A load started by mistake would need frames to finish or fail, so these run before the
        // checks that nothing happened.
        ui.Frames(5);

        Assert.Equal([id], requested);
        Assert.Empty(ui.UI.GetAllLoadedUIForms());
        Assert.Empty(ui.Failures);
        Assert.Empty(ui.Log.Messages(LogLevel.Warning));
        Assert.Empty(ui.Log.Messages(LogLevel.Error));
    }
}
