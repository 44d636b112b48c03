/*
 * Drives the running game into a chosen moment by firing the events, timers and clicks that play
 * would produce. TryStart parses the stage name, picks an action and polls until the home screen,
 * the arcade board and a live box exist and the requested game time has come, then runs the action
 * once. The actions share the small helpers below it, and some schedule a later step on the game
 * timer.
 */
using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Moments of play set up for a screenshot of the real window ("--open-form Stage:box"): each waits for the board
/// and the home screen, then does what a player would at that point, so the shot lands on the moment.
/// </summary>
public static class ScreenStages
{
    public const string Prefix = "Stage:";

    private const float Poll = 0.01f;

    /// <summary>
    /// Starts the named stage, "name" or "name@seconds" to act no sooner than that game time (for a shot a moment
    /// later); false when there is none of that name.
    /// </summary>
    public static bool TryStart(string stageName)
    {
        ArgumentNullException.ThrowIfNull(stageName);
        var at = 0d;
        var name = stageName;
        if (stageName.IndexOf('@', StringComparison.Ordinal) is var split and >= 0)
        {
            name = stageName[..split];
            if (!double.TryParse(stageName[(split + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out at))
            {
                return false;
            }
        }

        Action<HomeForm, ArcadeGame>? stage = name switch
        {
            "guide2" => static (_, _) => OpenTheBox(),
            "guide3" => static (home, _) =>
            {
                OpenTheBox();
                GameEntry.Timer.Once(1f, () => Press(home, "mQuickBuyRT"));
            }
            ,
            "quickbuy-short" => static (_, _) =>
            {
                FinishTutorial();
                GameEntry.Timer.Once(1f, () =>
                {
                    var player = PlayerService.Instance;
                    // The amount is worked out when the timer fires, from the gold held then: 1000
                    // gold gives a cost of 700.
                    player.CostGold(player.UserData.Gold * 0.7);
                });
            }
            ,
            "box" => static (_, _) =>
            {
                FinishTutorial();
                OpenTheBox();
            }
            ,
            "merge" => static (_, _) =>
            {
                FinishTutorial();
                Log.Info("Stage: two animals merge.");
                // The merge is placed relative to the first live box, so a box at (3, 4, 0) gives
                // (5, 3, 0); with no box it falls back to the origin.
                var where = Boxes() is [var box, ..] ? box.CachedTransform.Position + new Vector3(2f, -1f, 0f) : Vector3.Zero;
                GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.MergeCreateEnemy, new CreateEnemyInfo(2, where)));
            }
            ,
            "settings" => static (_, _) =>
            {
                FinishTutorial();
                GameEntry.UI.OpenUIForm(UIFormId.SettingForm);
                GameEntry.Timer.Once(0.5f, () =>
                {
                    // Half a second after the request the form may still be absent; then nothing
                    // is pressed.
                    if (GameEntry.UI.GetUIForm(UIFormId.SettingForm) is { } form)
                    {
                        Press(form, "mMusicButton");
                    }
                });
            }
            ,
            _ => null,
        };

        if (stage is null)
        {
            return false;
        }

        // Declared before the callback so that the callback can capture it and cancel its own
        // timer.
        var timer = 0;
        timer = GameEntry.Timer.Repeat(Poll, () =>
        {
            if (GameEntry.UI.GetUIForm(UIFormId.HomeForm) is HomeForm home
                && GameEntry.Procedure.CurrentProcedure is ProcedureMain { CurrentGame: ArcadeGame { MapEntiys.Count: > 0 } board }
                && Boxes().Count > 0
                && GameRun.Current.Services.Time.GameTime >= at)
            {
                // Cancelled before the stage runs, so a later tick cannot start it again.
                GameEntry.Timer.Cancel(timer);
                stage(home, board);
            }
        });
        // True means only that the name was known; the stage itself runs later, once the
        // conditions hold.
        return true;
    }

    private static void FinishTutorial()
    {
        var player = PlayerService.Instance;
        // The loop ends only because NextGuide moves GuideIndex on; an index already at 4 or more
        // skips it.
        while (player.UserData.GuideIndex < 4)
        {
            player.NextGuide();
        }

        CloseGuide();

        // The guide may still be on its way in.
        GameEntry.Timer.Once(0.5f, CloseGuide);
    }

    private static void CloseGuide()
    {
        if (GameEntry.UI.GetUIForm(UIFormId.GuideForm) is { } guide)
        {
            guide.Close();
        }
    }

    private static void OpenTheBox()
    {
        Log.Info("Stage: the box opens.");
        if (Boxes() is [var box, ..])
        {
            GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.TouchBox, box.SceneObject));
        }
    }

    private static void Press(UGuiForm form, string node)
    {
        // A missing node or one without a ClickBinding is passed over silently; the binding is
        // invoked directly, whether or not the node is active.
        if (form.gameObjects.TryGetValue(node, out var obj))
        {
            obj.GetComponent<ClickBinding>()?.Invoke();
        }
    }

    /// <summary>
    /// The exact type test leaves out subclasses of ObstacleEntiy, which OfType alone would let
    /// through; a null entity list counts as empty.
    /// </summary>
    private static List<ObstacleEntiy> Boxes() =>
        [.. (GameEntry.Entity.GetAllLoadedEntities() ?? []).Select(e => e.Logic).OfType<ObstacleEntiy>().Where(o => o.GetType() == typeof(ObstacleEntiy) && !o.Dead)];
}
