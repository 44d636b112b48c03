using System.Globalization;
using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// One map of the board: placed on screen when it is the player's current map, else parked above the screen
/// side by side by id. It knows its playable rectangle and the facility spot, and slides on a map change.
/// </summary>
public class MapEntiy : Entity
{
    public const float SlideSeconds = 0.5f;

    protected MapData? m_MapData;

    private Tween? m_Slide;

    public int MapId { get; private set; }

    /// <summary>How far inside the playable area's edge the map's picture draws its dashed line (20 px at 100 px a unit).</summary>
    public const float LineInset = 0.2f;

    /// <summary>The playable area, in the map's own coordinates.</summary>
    public Rect MapRect { get; private set; }

    /// <summary>
    /// The inside of the dashed line the map's picture draws around <see cref="MapRect"/>: every picture on the
    /// board stays within it, not only the feet.
    /// </summary>
    public Rect InsideLine => MapRect.Width > 2 * LineInset && MapRect.Height > 2 * LineInset
        ? new Rect(MapRect.X + LineInset, MapRect.Y + LineInset, MapRect.Width - (2 * LineInset), MapRect.Height - (2 * LineInset))
        : MapRect;

    /// <summary>World position of the facility.</summary>
    public Vector3 BuildPos { get; private set; }

    public string MapName { get; private set; } = string.Empty;

    public float width { get; private set; }

    public float height { get; private set; }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        SetLayerRecursively(Constant.Layer.MapObjectLayerId);
        m_MapData = userData as MapData;
        GameEntry.Event.Subscribe(BattleEventArgs.EventId, OnBattleEvent);

        var typeId = m_MapData?.TypeId ?? 0;
        var row = GameEntry.DataTable.GetDataTable<GMMapInfo>()?.GetDataRow(r => r.AssetsId == typeId);
        if (row is null)
        {
            Log.Warning("Can not find map info for entity type '{0}'.", typeId.ToString(CultureInfo.InvariantCulture));
            MapName = string.Empty;
            MapId = 0;
        }
        else
        {
            MapName = row.MapName;
            MapId = row.Id;
        }

        if (SceneObject.GetComponentInChildren<TileMap>() is { } tileMap)
        {
            width = tileMap.Width / 100f;
            height = tileMap.Height / 100f;
        }

        CheckPos();

        if (FindChild("{0}/Boardline/RectangleObject") is { } board)
        {
            if (board.GetComponent<BoxCollider2D>() is { } box)
            {
                var bounds = box.WorldBounds;
                var lowerLeft = CachedTransform.InverseTransformPoint(new Vector3(bounds.X, bounds.Y, 0f));
                MapRect = new Rect(lowerLeft.X, lowerLeft.Y, bounds.Width, bounds.Height);
            }

            board.SetActive(false);
        }

        GameEntry.Event.Fire(this, new BattleEventArgs(BattleEventType.InitEnemy));

        if (FindChild("{0}/Obstacle/RectangleObject") is { } spot)
        {
            BuildPos = CachedTransform.InverseTransformPoint(spot.Transform.Position) + CachedTransform.Position;
            spot.SetActive(false);
        }
    }

    /// <summary>Puts the current map on screen, centred on the world origin; parks the others above it.</summary>
    public void CheckPos()
    {
        var nowMapId = PlayerService.Instance.UserData.NowMapId;
        CachedTransform.Position = MapId == nowMapId
            ? new Vector3(-width * 0.5f, height * 0.5f, 0f)
            : new Vector3((-width * 0.5f) + (width * (MapId - 1001)), height * 1.5f, 0f);
    }

    protected override void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData)
    {
        base.OnAttached(childEntity, parentTransform, userData);
        if (childEntity is EnemyBaseEntiy animal)
        {
            animal.MoveRect = InsideLine;
        }
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        GameEntry.Event.Unsubscribe(BattleEventArgs.EventId, OnBattleEvent);
        m_Slide?.Kill();
        m_Slide = null;
        base.OnHide(isShutdown, userData);
    }

    private SceneObject? FindChild(string format) =>
        MapName.Length == 0 ? null : SceneObject.Find(string.Format(CultureInfo.InvariantCulture, format, MapName));

    private void OnBattleEvent(object? sender, GameEventArgs e)
    {
        if (e is not BattleEventArgs { EventType: BattleEventType.ChangeMap, UserData: ChangeMapData change } || change.MapId != MapId)
        {
            return;
        }

        // A change that comes while the last slide still runs starts from where the map is now.
        m_Slide?.Kill();
        if (change.Index == 1)
        {
            m_Slide = CachedTransform.DOMove(new Vector3((width * change.Dir) - (width * 0.5f), height * 0.5f, 0f), SlideSeconds, GameEntry.Tweens).OnComplete(() =>
            {
                m_Slide = null;
                CheckPos();
                GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.NewMapLevel));
            });
        }
        else
        {
            CachedTransform.Position = new Vector3((-width * 0.5f) - (width * change.Dir), height * 0.5f, 0f);
            m_Slide = CachedTransform.DOMove(new Vector3(-width * 0.5f, height * 0.5f, 0f), SlideSeconds, GameEntry.Tweens).OnComplete(() => m_Slide = null);
        }
    }
}
