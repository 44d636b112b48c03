using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// One floating "+gold" label: a positioned root with a canvas group, and a text child that plays the rise-and-fade
/// state "GodNumAni" relative to it.
/// </summary>
public sealed class GodNumItem : Component
{
    public const string AnimationState = "GodNumAni";

    /// <summary>How far the text rises above where the label was put, over its second.</summary>
    public const float RiseHeight = 140f;

    public Text? m_GodText;

    public Canvas? m_ParentCanvas;

    public RectTransform? m_CachedTransform;

    public CanvasGroup? m_CachedCanvasGroup;

    public Animator? m_Animator;

    /// <summary>The pool entry that holds this label.</summary>
    internal GodNumItemObject? PoolEntry { get; set; }

    /// <summary>Takes this label back; made once by the component that shows it.</summary>
    internal Action? HideCallback { get; set; }

    /// <summary>Builds a label object under <paramref name="root"/>.</summary>
    public static GodNumItem Create(SceneObject root)
    {
        var obj = new SceneObject("GodNumItem", isUI: true);
        root.AddChild(obj);
        obj.Transform.LocalScale = Vector3.One;
        obj.RectTransform!.SizeDelta = new Vector2(400, 90);
        var group = obj.AddComponent(new CanvasGroup { BlocksRaycasts = false, Interactable = false });
        var textObj = new SceneObject("GodText", isUI: true);
        obj.AddChild(textObj);
        textObj.RectTransform!.StretchToParent();
        var text = textObj.AddComponent(new Text
        {
            FontSize = 52,
            Color = new Color(1f, 0.86f, 0.2f),
            OutlineColor = new Color(0.45f, 0.22f, 0.02f),
            OutlineWidth = 3f,
            RaycastTarget = false,
            Wrap = false,
        });
        var animator = textObj.AddComponent(new Animator());
        animator.AddState(new AnimatorState(
            AnimationState,
            [
                new AnimatorKey(0f, Position: Vector2.Zero, Scale: new Vector2(0.6f, 0.6f), Alpha: 1f, Ease: AnimatorEase.EaseOut),
                new AnimatorKey(0.2f, Scale: new Vector2(1.1f, 1.1f)),
                new AnimatorKey(0.3f, Scale: Vector2.One),
                new AnimatorKey(0.6f, Alpha: 1f),
                new AnimatorKey(1f, Position: new Vector2(0, RiseHeight), Alpha: 0f),
            ]));
        return obj.AddComponent(new GodNumItem
        {
            m_GodText = text,
            m_CachedTransform = obj.RectTransform,
            m_CachedCanvasGroup = group,
            m_Animator = animator,
        });
    }

    /// <summary>Shows the label; false when it lacks its parts.</summary>
    public bool Init(Canvas? parentCanvas, string text)
    {
        if (m_CachedTransform is null)
        {
            Log.Error("RectTransform is invalid.");
            return false;
        }

        if (m_CachedCanvasGroup is null)
        {
            Log.Error("CanvasGroup is invalid.");
            return false;
        }

        m_ParentCanvas = parentCanvas;
        SceneObject.SetActive(true);
        m_CachedCanvasGroup.Alpha = 1f;
        m_GodText?.Value = text;
        return true;
    }
}
