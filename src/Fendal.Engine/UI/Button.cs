using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// A clickable UI element. While pressed it shrinks to <see cref="PressedScale"/> (and tints its graphic with
/// <see cref="PressedColor"/>); when it cannot be used, because it is not <see cref="Interactable"/> or a canvas group
/// above it is not, it shows <see cref="DisabledColor"/> and does not click. The pointer hit itself comes from a
/// raycast-target graphic on the object or under it.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IUIStepped
{
    private Graphic? _targetGraphic;
    private Vector3 _restScale;
    private bool _interactable = true;

    public static readonly Color DefaultDisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic that shows the button's state; by default the first graphic on its object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? SceneObject?.GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    /// <summary>The target graphic when it is an image.</summary>
    public Image? Image => TargetGraphic as Image;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                Unpress();
            }

            ApplyTint();
        }
    }

    /// <summary>Uniform scale factor while pressed; 1 for no scale feedback.</summary>
    public float PressedScale { get; set; } = 0.95f;

    public Color PressedColor { get; set; } = Color.White;

    public Color DisabledColor { get; set; } = DefaultDisabledColor;

    public ButtonClickedEvent OnClick { get; } = new();

    public bool IsPressed { get; private set; }

    /// <summary>Whether a click would count now: enabled, interactable, and every canvas group above allows it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !Enabled)
        {
            return false;
        }

        for (var node = SceneObject; node is not null; node = node.Parent)
        {
            var group = node.GetComponent<CanvasGroup>();
            if (group is null || !group.Enabled)
            {
                continue;
            }

            if (!group.Interactable)
            {
                return false;
            }

            if (group.IgnoreParentGroups)
            {
                break;
            }
        }

        return true;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable() || IsPressed)
        {
            return;
        }

        IsPressed = true;
        var transform = SceneObject.Transform;
        _restScale = transform.LocalScale;
        transform.LocalScale = _restScale * PressedScale;
        ApplyTint();
    }

    public void OnPointerUp(PointerEventData eventData) => Unpress();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    void IUIStepped.Step(float realElapseSeconds)
    {
        if (IsPressed && !IsInteractable())
        {
            Unpress();
        }

        ApplyTint();
    }

    private void Unpress()
    {
        if (!IsPressed)
        {
            return;
        }

        IsPressed = false;
        SceneObject.Transform.LocalScale = _restScale;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var graphic = TargetGraphic;
        if (graphic is null)
        {
            return;
        }

        graphic.TintColor = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : Color.White;
    }
}
