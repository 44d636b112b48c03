/*
 * Touches a drop box while the first map's record is over its animal limit, and expects the notice
 * screen with tip 4, one matching analytics call and a box that is still available. The record is
 * filled before the map and box are shown, and the touch is sent as a battle event.
 */
using static Fendal.Game.Tests.Board.Entities.EntityShow;

namespace Fendal.Game.Tests.UI.Dialogs;

public sealed class DropBoxNoticeTests
{
    [Fact]
    public void DropBox_OnAFullFirstMap_OpensTheFullMapNotice()
    {
        using var game = Start();
        var record = PlayerService.Instance.UserData;
        var first = record.MapDatas.Find(m => m.Id == 1001)!;
        first.MapAnimalInfos.Clear();
        // The inclusive bound adds MaxAnimal + 1 entries: a limit of 10 would give 11.
        for (var i = 0; i <= record.MaxAnimal; i++)
        {
            first.MapAnimalInfos.Add(new MapEnemyInfo { Id = 1, MapId = 1001 });
        }

        var map = ShowMap(game, 1001);
        var box = Show<ObstacleEntiy>(game, e => e.ShowObs(new ObstacleData(EntityExtension.GenerateSerialId(), 2001, 1, map.Id, "Map1", null)));
        // Earlier calls are dropped so that the analytics found below come from the touch.
        game.Bridge.Clear();
        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.TouchBox, box.SceneObject));

        var ui = game.App.Services.UI;
        game.Until("the notice screen opens", () => ui.GetUIForm(UIFormId.NoticeForm) is not null);
        var notice = Assert.IsType<NoticeForm>(ui.GetUIForm(UIFormId.NoticeForm));
        var tip = game.App.Services.DataTable.GetDataTable<GMTipInfo>()!.GetDataRow(4)!;
        Assert.Equal(tip.Content, notice.mContentText!.Value);
        Assert.Contains(game.Bridge.Calls, c => c.Method == "onEvent" && c.Args.SequenceEqual(new object[] { 30001, record.NowMapId.ToString(System.Globalization.CultureInfo.InvariantCulture) }));
        Assert.True(box.Available);
    }
}
