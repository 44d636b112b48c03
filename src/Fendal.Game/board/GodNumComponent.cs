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

    /// <summary>Coins per larger payment.</summary>
    public const int CoinsPerPayment = 3;

    /// <summary>Coins for a reward taken on a screen (treasure, reward screen, offline earnings).</summary>
    public const int CoinsPerReward = 8;

    /// <summary>
    /// A payment is larger, and sends coins to the counter, when it is worth at least this share of the board's
    /// production per second: with a few animals every payment shows, on a full board only the high levels do.
    /// </summary>
    public const double LargerPaymentShare = 0.1;

    // The label's bottom sits on the head: the label's half height above the picture's top.
    private const float LabelLift = 45f;

    // The home screen's shade behind its top bar: it reaches down past the bar's lowest buttons and their captions.
    private const string TopBarNode = "TopShade";

    // An animal pays the same amount every time, so the texts repeat; bounded, emptied when full.
    private const int TextCacheSize = 128;

    private readonly List<GodNumItem> m_ActiveGodNumItems = [];
    private readonly Dictionary<double, string> m_Texts = [];
    private ObjectPool<GodNumItemObject>? m_GodNumItemObjectPool;
    private Canvas? m_CachedCanvas;

    /// <summary>The coins that fly to the gold counter.</summary>
    public GoldCoinFlight Coins { get; } = new();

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
        Coins.Clear();
        Coins.SetRoot(root);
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

        // Keep as many labels as were ever up at once: a full board's payments then reuse them instead of building
        // new ones every second.
        if (m_ActiveGodNumItems.Count > m_GodNumItemObjectPool.Capacity)
        {
            m_GodNumItemObjectPool.Capacity = m_ActiveGodNumItems.Count;
        }
        if (!item.Init(m_CachedCanvas, LabelText(num)))
        {
            return;
        }

        if (owner is not null && owner.ActiveInHierarchy && TryGetLocalPoint(HeadOf(owner, out var lift), out var local))
        {
            var at = local + new Vector2(0f, lift);
            item.m_CachedTransform!.AnchoredPosition = at with { Y = MathF.Min(at.Y, HighestStart(item.m_CachedTransform)) };
            item.m_Animator?.Play(GodNumItem.AnimationState, 0, 0f);
            if (IsLargerPayment(num))
            {
                FlyCoins(local, CoinsPerPayment);
            }
        }

        // One callback per pooled label, not one per payment.
        item.HideCallback ??= HideCallbackOf(item);
        GameEntry.Timer.Once(ShowSeconds, item.HideCallback);
    }

    /// <summary>Whether a payment of <paramref name="num"/> sends coins: see <see cref="LargerPaymentShare"/>.</summary>
    public static bool IsLargerPayment(double num)
    {
        var product = GameEntry.DataNode?.GetData<double>("AnimalProduct") ?? 0d;
        return num > 0 && num >= product * LargerPaymentShare;
    }

    /// <summary>Sends coins from a point of the labels' container to the gold counter, when the home screen shows it.</summary>
    public int FlyCoins(Vector2 from, int count)
    {
        if (GoldCounter() is not { } to)
        {
            return 0;
        }

        return Coins.Launch(from, to, count);
    }

    /// <summary>Sends coins from a world point (a treasure, a reward) to the gold counter.</summary>
    public int FlyCoins(Vector3 world, int count) =>
        TryGetLocalPoint(world, out var from) ? FlyCoins(from, count) : 0;

    /// <summary>Sends coins from a screen element (a reward's gold picture) to the gold counter.</summary>
    public int FlyCoins(SceneObject element, int count)
    {
        ArgumentNullException.ThrowIfNull(element);
        return element.RectTransform is { } rect && LocalOf(rect) is { } from ? FlyCoins(from, count) : 0;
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

        Coins.Update(elapseSeconds);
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
    /// The top middle of the owner's picture (its collider is the picture's box), or its position when it has none;
    /// <paramref name="lift"/> is how far above that the label's centre goes.
    /// </summary>
    private static Vector3 HeadOf(SceneObject owner, out float lift)
    {
        var position = owner.Transform.Position;
        if (owner.GetComponent<BoxCollider2D>() is { } box)
        {
            box.GetWorldBox(out var centre, out var half);
            lift = LabelLift;
            return new Vector3(centre.X, centre.Y + half.Y, position.Z);
        }

        lift = 0f;
        return position;
    }

    /// <summary>
    /// The highest a label's centre may start for its whole rise to stay on the board: under the home screen's top
    /// bar and its buttons, or under the screen's top edge while there is no home screen. An animal up against the
    /// bar gets its label a little lower, over its head.
    /// </summary>
    private float HighestStart(RectTransform label)
    {
        var uiRoot = m_HPBarInstanceRoot!.Parent!.RectTransform!;
        var top = uiRoot.Rect.YMax;
        if (GameEntry.UI?.GetUIForm(UIFormId.HomeForm) is HomeForm home
            && home.gameObjects.TryGetValue(TopBarNode, out var bar) && bar.ActiveInHierarchy && bar.RectTransform is { } barRect)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            barRect.GetWorldCorners(corners);
            top = MathF.Min(top, uiRoot.InverseTransformPoint(corners[0]).Y);
        }

        return top - GodNumItem.RiseHeight - (label.Rect.Height / 2f);
    }

    /// <summary>The gold counter's centre in the labels' container, when the home screen is open.</summary>
    private Vector2? GoldCounter()
    {
        if (GameEntry.UI?.GetUIForm(UIFormId.HomeForm) is not HomeForm home
            || !home.gameObjects.TryGetValue("GoldIcon", out var icon) || icon.RectTransform is not { } target)
        {
            return null;
        }

        return LocalOf(target);
    }

    // A screen element's centre in the labels' container (it covers the UI root, so the root's space).
    private Vector2? LocalOf(RectTransform element)
    {
        if (m_HPBarInstanceRoot?.Parent?.RectTransform is not { } uiRoot)
        {
            return null;
        }

        var local = uiRoot.InverseTransformPoint(element.Position);
        return new Vector2(local.X, local.Y);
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
