using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The floating numbers that rise over animals when they pay out: pooled labels placed at the payer's screen
/// position, each taken back one second after it appeared.
/// </summary>
public sealed class GodNumComponent : Component
{
    public const string PoolName = "GodNumItem";
    public const float ShowSeconds = 1f;

    public SceneObject? m_HPBarInstanceRoot;

    public int m_InstancePoolCapacity = 16;

    // An animal pays the same amount every time, so the texts repeat; bounded, emptied when full.
    private const int TextCacheSize = 128;

    private readonly List<GodNumItem> m_ActiveGodNumItems = [];
    private readonly Dictionary<double, string> m_Texts = [];
    private ObjectPool<GodNumItemObject>? m_GodNumItemObjectPool;
    private Canvas? m_CachedCanvas;

    /// <summary>Labels on screen now.</summary>
    public IReadOnlyList<GodNumItem> ActiveItems => m_ActiveGodNumItems;

    public bool IsStarted => m_GodNumItemObjectPool is not null;

    /// <summary>Makes the labels' container: a canvas over the board and under the screens' groups.</summary>
    public static SceneObject CreateInstanceRoot(SceneObject uiRoot)
    {
        var root = new SceneObject("GodNum Instances", isUI: true);
        uiRoot.AddChild(root);
        root.RectTransform!.StretchToParent();
        root.AddComponent(new Canvas { SortingOrder = 5000, OverrideSorting = true });
        return root;
    }

    /// <summary>Starts the component; without an instance root no label can ever show.</summary>
    public void Start()
    {
        if (m_HPBarInstanceRoot is null)
        {
            Log.Error("You must set God Num instance root first.");
            return;
        }

        m_CachedCanvas = m_HPBarInstanceRoot.GetComponent<Canvas>();
        var pools = GameEntry.ObjectPool;
        if (pools is null)
        {
            return;
        }

        if (pools.HasPool(PoolName))
        {
            pools.DestroyPool(PoolName);
        }

        var root = m_HPBarInstanceRoot;
        m_GodNumItemObjectPool = pools.CreatePool(PoolName, () => new GodNumItemObject(GodNumItem.Create(root)), m_InstancePoolCapacity);
    }

    /// <summary>Shows "+amount" over <paramref name="owner"/> for one second.</summary>
    public void ShowGodNum(SceneObject? owner, double num)
    {
        if (m_GodNumItemObjectPool is null)
        {
            return;
        }

        var itemObject = m_GodNumItemObjectPool.Spawn();
        var item = itemObject.Item;
        m_ActiveGodNumItems.Add(item);
        if (!item.Init(m_CachedCanvas, LabelText(num)))
        {
            return;
        }

        if (owner is not null && owner.ActiveInHierarchy && TryGetLocalPoint(owner.Transform.Position, out var local))
        {
            item.m_CachedTransform!.AnchoredPosition = local;
            item.m_Animator?.Play(GodNumItem.AnimationState, 0, 0f);
        }

        // One callback per pooled label, not one per payment.
        item.HideCallback ??= HideCallbackOf(item);
        GameEntry.Timer.Once(ShowSeconds, item.HideCallback);
    }

    /// <summary>Takes a label back (the name is historical: it hides a floating number).</summary>
    public void HideHPBar(GodNumItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!m_ActiveGodNumItems.Remove(item))
        {
            return;
        }

        item.m_CachedCanvasGroup?.Alpha = 1f;
        item.SceneObject.SetActive(false);
        if (item.PoolEntry is { } entry)
        {
            m_GodNumItemObjectPool?.Unspawn(entry);
        }
    }

    /// <summary>Steps the labels' rise and fade; called once per frame in game time.</summary>
    public void Update(float elapseSeconds)
    {
        for (var i = 0; i < m_ActiveGodNumItems.Count; i++)
        {
            m_ActiveGodNumItems[i].m_Animator?.Update(elapseSeconds);
        }
    }

    // Apart from ShowGodNum: a lambda there would capture the item and make its closure on every payment.
    private Action HideCallbackOf(GodNumItem item) => () => HideHPBar(item);

    private string LabelText(double num)
    {
        if (!(num > 0))
        {
            // Zero, debts and NaN are rare and keep their exact formatting (-0 and 0 would share a key).
            return "+" + MathUtils.GetFormatData(num);
        }

        if (m_Texts.TryGetValue(num, out var text))
        {
            return text;
        }

        if (m_Texts.Count >= TextCacheSize)
        {
            m_Texts.Clear();
        }

        text = "+" + MathUtils.GetFormatData(num);
        m_Texts[num] = text;
        return text;
    }

    /// <summary>
    /// The owner's point in the labels' container: world → screen through the main camera, then screen → the UI
    /// root's design space (the container covers the root, so its local space is the root's).
    /// </summary>
    private bool TryGetLocalPoint(Vector3 world, out Vector2 local)
    {
        local = default;
        var camera = GameEntry.MainCamera;
        var uiRoot = m_HPBarInstanceRoot?.Parent?.RectTransform;
        if (camera is null || uiRoot is null || camera.PixelWidth <= 0 || camera.PixelHeight <= 0)
        {
            return false;
        }

        var screen = camera.WorldToScreenPoint(world);
        var rect = uiRoot.Rect;
        local = new Vector2(
            rect.X + (screen.X / camera.PixelWidth * rect.Width),
            rect.Y + (screen.Y / camera.PixelHeight * rect.Height));
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }
}
