/*
 * Draws a facility's icon and keeps it current while the facility is shown. OnShow collects the
 * sprite renderers, subscribes to battle events and draws once; a ChangeBuild event then redraws
 * from the player's stored BuildLevel, which must therefore be updated before that event is
 * handled.
 */
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>The facility on a map: shows the icon of the player's facility level and redraws it on an upgrade.</summary>
public class BuildEntiy : Entity
{
    public const string IconAtlas = "BuildIcon";

    protected ObstacleData? m_ObsData;

    protected List<SpriteRenderer> spriteRenderers = [];

    public IReadOnlyList<SpriteRenderer> SpriteRenderers => spriteRenderers;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_ObsData = userData as ObstacleData;
        SetLayerRecursively(Constant.Layer.TargetableObjectLayerId);
        // Has to precede DrawIcon, which paints the first renderer found and returns early on an
        // empty list.
        spriteRenderers = FindAll<SpriteRenderer>(SceneObject);
        // ArcadeGame.OnPress switches on this tag, so a press that hits this object fires TouchBox
        // with it.
        SceneObject.Tag = "Obstacle";
        GameEntry.Event.Subscribe(BattleEventArgs.EventId, OnBattleEvent);
        DrawIcon();
        if (m_ObsData is { } data && data.OwnerId != 0)
        {
            GameEntry.Entity.AttachEntity(this, data.OwnerId, data.Pos);
        }
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        // Pairs with the subscription in OnShow; without it a hidden facility would go on
        // redrawing at each upgrade.
        GameEntry.Event.Unsubscribe(BattleEventArgs.EventId, OnBattleEvent);
        base.OnHide(isShutdown, userData);
    }

    private void DrawIcon()
    {
        if (spriteRenderers.Count == 0)
        {
            return;
        }

        var level = PlayerService.Instance.UserData.BuildLevel;
        if (GameEntry.DataTable.GetDataTable<GMBuildInfo>()?.GetDataRow(level) is { } row)
        {
            UIUtils.UpdateImageInAtlas(spriteRenderers[0], IconAtlas, row.Icon);
        }
        else
        {
            // A level with no row leaves the previous sprite in place.
            Log.Warning("Can not find facility level '{0}'.", level);
        }
    }

    private void OnBattleEvent(object? sender, GameEventArgs e)
    {
        if (e is BattleEventArgs { EventType: BattleEventType.ChangeBuild })
        {
            DrawIcon();
        }
    }
}
