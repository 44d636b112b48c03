/*
 * Checks the text and the top offset of the banner that TaskTipForm shows for an id. The table row
 * and the notch flag are put in place before the form opens, and the banner is read only once the
 * UI returns it as loaded. An id found in neither table gives an empty text.
 */
using Fendal.Data;

namespace Fendal.Game.Tests.Tasks;

public sealed class TaskTipFormTests
{
    [Theory]
    [InlineData(1, false, false, "        购买10只动物任务达成        ", 0f)]
    [InlineData(101, false, false, "        合成出小绵羊成就达成        ", 0f)]
    [InlineData(101, false, true, "        合成出小绵羊成就达成        ", -64f)] // a notched screen moves an achievement's banner down
    [InlineData(101, true, true, "        同号任务任务达成        ", 0f)] // an id in both tables reads as the task
    [InlineData(999, false, false, "", 0f)]
    public void Banner_ShowsTheTaskOrAchievementTitle(int id, bool taskTableHasId, bool notch, string text, float top)
    {
        using var game = new GameHarness();
        game.StartWithoutHomeScreen();
        // With id 101 the added row puts the same id in the task table as well, which is the clash
        // the fourth case needs.
        if (taskTableHasId)
        {
            Assert.True(DataTableParser.TryParseText<GMTaskInfo>("TaskInfo", $"\t{id}\t\t1\t1\t1\t1\t同号任务\t0\n", null, out var table, out var error), error);
            game.App.Services.DataTable.AddDataTable(table);
        }

        game.App.Services.DataNode.SetData("IsIphoneX", notch);
        var ui = game.App.Services.UI;

        game.Step("open the banner", () => ui.OpenUIForm(UIFormId.TaskTipForm, id));
        game.Until("the banner shows", () => ui.GetUIForm(UIFormId.TaskTipForm) is TaskTipForm);

        var banner = (TaskTipForm)ui.GetUIForm(UIFormId.TaskTipForm)!;
        Assert.Equal(text, banner.mTipText!.Value);
        Assert.Equal(top, banner.rectTransform!.OffsetMax.Y);
    }
}
