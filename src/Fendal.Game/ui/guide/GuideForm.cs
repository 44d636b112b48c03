using System.Numerics;
using System.Text;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The tutorial overlay: darkens everything but the target rectangle given as user data, lets touches through
/// there only and points a finger at it. At the drag step the finger slides from the first guide slot to the
/// second. The step's <see cref="UIEventType.NextGuide"/> closes it.
/// </summary>
public sealed class GuideForm : UGuiForm
{
    /// <summary>The hand's clip; it taps while the finger points and is frozen while the finger drags.</summary>
    public const string HandClip = "wait_1";

    private const string HandClipSet = "hand";
    private const int DragStep = 3;
    private const float DragSeconds = 1f;
    private const float HintBelow = -250f;
    private const float HintAbove = 190f;

    private bool m_HandFrozen;
    private bool m_Dragging;

    /// <summary>The finger: the spot it points at, with the hand on it.</summary>
    public Image? m_Finger { get; private set; }

    public GuideOutMask? m_Mask { get; private set; }

    /// <summary>The step's hint, under the finger (over it when the finger is near the bottom edge).</summary>
    public Text? m_Hint { get; private set; }

    public ClipPlayer? m_Hand { get; private set; }

    /// <summary>The two drag positions of the finger at the drag step, or null at the other steps.</summary>
    public (Vector2 From, Vector2 To)? DragPath { get; private set; }

    /// <summary>
    /// A world point as a position on the screen canvas: the screen point under <paramref name="camera"/> in units of
    /// a 1080-wide canvas, relative to the screen's centre (integer halves of the pixel size, as the layout has it).
    /// </summary>
    public static Vector2 ToScreenCanvas(Vector3 world, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var width = Math.Max(1, camera.PixelWidth);
        var height = Math.Max(1, camera.PixelHeight);
        var scale = 1080f / width;
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2((screen.X * scale) - (scale * (width / 2)), (screen.Y * scale) - (scale * (height / 2)));
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        LoadHandClips();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var bus = GameEntry.Event;
        if (bus is not null && !bus.Check(UIEventArgs.EventId, OnUIEvent))
        {
            bus.Subscribe(UIEventArgs.EventId, OnUIEvent);
        }

        m_Mask?.SetTarget(userData as RectTransform);
        PlaceFingerOnHole();
        DragPath = null;
        m_Dragging = false;
        m_HandFrozen = false;
        if (PlayerService.HasInstance && PlayerService.Instance.UserData.GuideIndex == DragStep)
        {
            StartDrag();
        }

        PoseHand();
        ShowHint();
    }

    /// <summary>The words under the finger for a step, or null for a step that has none.</summary>
    public static string? HintFor(int guideIndex) => guideIndex switch
    {
        1 => "点击打开礼盒",
        2 => "点击购买动物",
        3 => "拖动相同的动物合成",
        _ => null,
    };

    private void ShowHint()
    {
        if (m_Hint is null)
        {
            return;
        }

        var hint = PlayerService.HasInstance ? HintFor(PlayerService.Instance.UserData.GuideIndex) : null;
        m_Hint.Value = hint ?? string.Empty;
        m_Hint.SceneObject.SetActive(hint is not null);
        PlaceHint();
    }

    // Under the finger unless that runs off the bottom of the screen, as it would under the quick-buy button.
    private void PlaceHint()
    {
        if (m_Hint is null || m_Finger is null || m_Mask is null)
        {
            return;
        }

        var hint = m_Hint.RectTransform;
        var bottom = m_Mask.RectTransform.Rect.Min.Y;
        var fingerY = DragPath is { } path ? MathF.Min(path.From.Y, path.To.Y) : m_Finger.RectTransform.LocalPosition.Y;
        var below = fingerY + HintBelow - (hint.SizeDelta.Y / 2f) >= bottom;
        hint.AnchoredPosition = new Vector2(hint.AnchoredPosition.X, below ? HintBelow : HintAbove);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);

        // The target may move under the overlay (a resized window lays the screens out again): keep the hole on it.
        if (m_Mask?.Target is { } target)
        {
            var before = m_Mask.MiddlePos;
            m_Mask.SetTarget(target);
            if (!m_Dragging && m_Mask.MiddlePos != before)
            {
                PlaceFingerOnHole();
                PlaceHint();
            }
        }

        m_Hand?.Update(elapseSeconds);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        var bus = GameEntry.Event;
        if (bus is not null && bus.Check(UIEventArgs.EventId, OnUIEvent))
        {
            bus.Unsubscribe(UIEventArgs.EventId, OnUIEvent);
        }

        m_Finger?.RectTransform.DOKill(GameEntry.Tweens);
        m_Dragging = false;
    }

    private void OnUIEvent(object? sender, GameEventArgs e)
    {
        if (e is not UIEventArgs { EventType: UIEventType.NextGuide } args)
        {
            return;
        }

        if (args.UserData is int step)
        {
            GameEntry.SDK.OnEvent(20003 + step);
        }

        if (UIForm.IsOpen)
        {
            Close();
        }
    }

    private void PlaceFingerOnHole()
    {
        if (m_Finger is not null && m_Mask is not null)
        {
            var finger = m_Finger.RectTransform;
            finger.LocalPosition = new Vector3(m_Mask.MiddlePos, finger.LocalPosition.Z);
        }
    }

    private void StartDrag()
    {
        m_HandFrozen = true;
        var node = GameEntry.DataNode;
        if (m_Finger is null || GameEntry.MainCamera is not { } camera || node is null
            || !node.HasData("GuidePos1") || !node.HasData("GuidePos2"))
        {
            return;
        }

        var from = ToScreenCanvas(node.GetData<Vector3>("GuidePos1"), camera);
        var to = ToScreenCanvas(node.GetData<Vector3>("GuidePos2"), camera);
        DragPath = (from, to);
        var finger = m_Finger.RectTransform;
        finger.DOKill(GameEntry.Tweens);
        finger.AnchoredPosition = from;
        finger.DOAnchorPos(to, DragSeconds, GameEntry.Tweens).SetLoops(-1).SetEase(Ease.Linear);
        m_Dragging = true;
    }

    /// <summary>Taps at the hole; held still at the start of its clip while the finger drags.</summary>
    private void PoseHand()
    {
        if (m_Hand is null || !m_Hand.HasClip(HandClip))
        {
            return;
        }

        m_Hand.Play(HandClip, loop: true);
        m_Hand.Speed = m_HandFrozen ? 0f : 1f;
    }

    private void LoadHandClips()
    {
        if (m_Hand is null || GameEntry.Resource is not { } resource)
        {
            return;
        }

        var assetName = GameEntry.Entity.ClipAssetName(HandClipSet) ?? $"Assets/GameMain/GMResources/Entities/Clips/{HandClipSet}.clips.json";
        resource.LoadAsset(assetName, Constant.AssetPriority.UIFormAsset, new LoadAssetCallbacks(
            (name, asset, _, _) =>
            {
                try
                {
                    var clips = asset switch
                    {
                        ClipSet set => set,
                        byte[] bytes => ClipSet.Parse(HandClipSet, Encoding.UTF8.GetString(bytes)),
                        _ => throw new FormatException($"asset is a {asset.GetType().Name}, not a clip file"),
                    };
                    m_Hand.Clips = clips.ClipsFor(null);
                    if (UIForm.IsOpen)
                    {
                        PoseHand();
                    }
                }
                catch (FormatException ex)
                {
                    Log.Error("Can not load clips '{0}' with error message '{1}'.", name, ex.Message);
                }
            },
            (name, _, message, _) => Log.Error("Can not load clips '{0}' with error message '{1}'.", name, message)));
    }
}
