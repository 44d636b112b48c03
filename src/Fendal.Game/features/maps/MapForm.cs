using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The map screen: a row per map of the player's record, rebuilt on every opening. Choosing another open map closes
/// the screen and slides the board over: one map-change event for the map left, one for the map entered.
/// </summary>
public sealed class MapForm : UGuiForm
{
    private TemplateRowList<MapItem>? m_Rows;

    /// <summary>The rows' parent, the scroll view's content.</summary>
    public SceneObject? ItemNode { get; private set; }

    /// <summary>The scroll view's window onto the rows.</summary>
    public SceneObject? ScrollView { get; private set; }

    /// <summary>The rows now shown, in the record's order.</summary>
    public List<MapItem> Items { get; } = [];

    /// <summary>
    /// The slide direction of a move from <paramref name="nowMapId"/> to <paramref name="targetMapId"/>: −1 towards a
    /// higher map id, else 1.
    /// </summary>
    public static int Direction(int nowMapId, int targetMapId) => nowMapId < targetMapId ? -1 : 1;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        if (ScrollView is { } view && ItemNode?.RectTransform is { } content)
        {
            view.AddComponent(new ScrollRect { Content = content, Viewport = view.RectTransform, MovementType = ScrollMovementType.Elastic });
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(UIEventArgs.EventId, OnUIEvent);
        if (ItemNode is { } parent)
        {
            m_Rows ??= CreateRows("MapItemTemplete", parent, static () => new MapItem());
            ItemNode.RectTransform?.AnchoredPosition = Vector2.Zero;
            foreach (var map in PlayerService.Instance.UserData.MapDatas)
            {
                if (m_Rows?.Add() is not { Logic: { } item } row)
                {
                    break;
                }

                row.Root.Transform.LocalScale = Vector3.One;
                item.Init(map);
                Items.Add(item);
            }

            ScrollTo(Items.FindIndex(i => i.data?.Id == PlayerService.Instance.UserData.NowMapId));
        }

        PlayAnimator("Panel", "MapIn");
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        var bus = GameEntry.Event;
        if (bus.Check(UIEventArgs.EventId, OnUIEvent))
        {
            bus.Unsubscribe(UIEventArgs.EventId, OnUIEvent);
        }

        // Rows wait hidden for the next opening, which fills them again from the record.
        m_Rows?.Clear();
        Items.Clear();
    }

    private void OnUIEvent(object? sender, GameEventArgs e)
    {
        if (IsLeave || e is not UIEventArgs { EventType: UIEventType.CloseMapForm, UserData: int target })
        {
            return;
        }

        var record = PlayerService.Instance.UserData;
        var now = record.NowMapId;

        // Only a move onto another open map of the record slides the board; anything else would strand it.
        if (target == now || record.MapDatas.Find(m => m.Id == target) is not { Unlock: true })
        {
            Log.Warning("Can not change to map '{0}' from map '{1}'.", target, now);
            return;
        }

        Close();
        var dir = Direction(now, target);
        GameEntry.Event.Fire(this, new BattleEventArgs(BattleEventType.ChangeMap, new ChangeMapData { MapId = now, Index = 1, Dir = dir }));
        GameEntry.Event.Fire(this, new BattleEventArgs(BattleEventType.ChangeMap, new ChangeMapData { MapId = target, Index = 2, Dir = dir }));
        record.NowMapId = target;
        PlayerService.Instance.SaveUserDataMust();
    }

    // A current map below the fold is scrolled up into view, half a row clear of the bottom edge; a list that shows it already stays at the top.
    private void ScrollTo(int index)
    {
        if (index < 0 || m_Rows is not { Rows: [var first, ..] } || ItemNode?.RectTransform is not { } content
            || ItemNode.GetComponent<VerticalLayoutGroup>() is not { } layout || ScrollView?.RectTransform is not { } view)
        {
            return;
        }

        var rowHeight = first.Root.RectTransform!.SizeDelta.Y;
        var step = rowHeight + layout.Spacing;
        var height = layout.Padding.Top + layout.Padding.Bottom + (step * Items.Count) - layout.Spacing;
        var furthest = Math.Max(0f, height - view.SizeDelta.Y);
        var bottom = layout.Padding.Top + (step * index) + rowHeight;
        content.AnchoredPosition = new Vector2(0f, Math.Clamp(bottom + (step / 2f) - view.SizeDelta.Y, 0f, furthest));
    }

    [BoundByName]
    private void OnCloseForm()
    {
        Close();
        PlayUISound(1);
    }
}
