using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The desktop's Esc key: the topmost open dialog that has a close button closes as a press on that button would
/// (with its sound and whatever the screen does on closing). Screens without a close button (the home screen, a
/// passing tip) are looked through; nothing happens while the tutorial is up, nor while the topmost dialog's close
/// button is not shown yet (a reward whose close button comes later).
/// </summary>
public static class EscapeKey
{
    // What the screens' close buttons are bound to.
    private static readonly string[] s_CloseMethods = ["OnCloseForm", "OnCloseButton"];

    /// <summary>Presses the close button of the topmost dialog; false when there was none to press.</summary>
    public static bool CloseTopDialog(UIComponent ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var forms = ui.GetAllLoadedUIForms()
            .Where(f => f.IsOpen && f.SceneObject.ActiveInHierarchy)
            .OrderByDescending(f => f.Logic is UGuiForm g ? g.Depth : int.MinValue)
            .ToList();
        foreach (var form in forms)
        {
            if (form.UIGroup?.Name == "Guide")
            {
                return false;
            }

            var closes = new List<Button>();
            CloseButtons(form.SceneObject, closes);
            if (closes.Count == 0)
            {
                continue;
            }

            if (closes.Find(b => b.SceneObject.ActiveInHierarchy && b.IsInteractable()) is not { } usable)
            {
                return false;
            }

            usable.OnClick.Invoke();
            return true;
        }

        return false;
    }

    private static void CloseButtons(SceneObject node, List<Button> found)
    {
        if (node.GetComponent<Button>() is { } button && node.GetComponent<ClickBinding>() is { } click && s_CloseMethods.Contains(click.MethodName))
        {
            found.Add(button);
        }

        foreach (var child in node.Children)
        {
            CloseButtons(child, found);
        }
    }
}
