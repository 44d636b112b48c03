namespace Fendal;

/// <summary>
/// Shows the board again from the record in play, after a kept record was brought back: the board's objects hold
/// the entries of the record they came from, so they go, the game mode ends, and the home screen opens again,
/// which starts the board from the new record as it does at start.
/// </summary>
public static class BoardReload
{
    public static void Run()
    {
        if (GameEntry.Procedure.CurrentProcedure is not ProcedureMain main)
        {
            return;
        }

        if (main.GetGame(GameMode.Arcade) is ArcadeGame arcade)
        {
            arcade.HideEntities();
            main.CloseGame(GameMode.Arcade);
        }

        var ui = GameEntry.UI;
        ui.GetUIForm(UIFormId.HomeForm)?.Close(ignoreFade: true);
        ui.OpenUIForm(UIFormId.HomeForm, main);
    }
}
