/*
 * Turns a form number into a table row, builds the asset name from that row and passes it to the
 * UI component to open, find or close the form. The enum overloads cast to int and share the
 * integer versions, so the lookup rules live there. The remaining methods count the forms in a
 * group and build fade, scale and slider routines, which share one interpolation loop and change
 * nothing until a runner steps them.
 */
using System.Collections;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>Opens, finds and closes screens by their <see cref="UIFormId"/> (or the same plain integer).</summary>
public static class UIExtension
{
    /// <summary>Opens the screen of a <see cref="UIFormId"/>; returns the request's serial id, or null when nothing opens.</summary>
    public static int? OpenUIForm(this UIComponent uiComponent, UIFormId uiFormId, object? userData = null) =>
        OpenUIForm(uiComponent, (int)uiFormId, userData);

    /// <summary>
    /// Null has two causes: the number has no table row, which is warned about, or a
    /// single-instance form is already loading or open, which is silent.
    /// </summary>
    public static int? OpenUIForm(this UIComponent uiComponent, int uiFormId, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        var row = GetRow(uiFormId);
        if (row is null)
        {
            Log.Warning("Can not load UI form '{0}' from data table.", uiFormId);
            return null;
        }

        var assetName = AssetPaths.Current.UIForm(row.AssetName);
        // Loading counts as well as open; otherwise a second request made before the first one
        // finishes would create a duplicate.
        if (!row.AllowMultiInstance && (uiComponent.IsLoadingUIForm(assetName) || uiComponent.HasUIForm(assetName)))
        {
            return null;
        }

        return uiComponent.OpenUIForm(assetName, row.UIGroupName, Constant.AssetPriority.UIFormAsset, row.PauseCoveredUIForm, userData);
    }

    public static bool HasUIForm(this UIComponent uiComponent, UIFormId uiFormId, string? uiGroupName = null) =>
        HasUIForm(uiComponent, (int)uiFormId, uiGroupName);

    /// <summary>
    /// A number without a row answers false and logs nothing, so this can be used as a plain query.
    /// </summary>
    public static bool HasUIForm(this UIComponent uiComponent, int uiFormId, string? uiGroupName = null)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        var row = GetRow(uiFormId);
        if (row is null)
        {
            return false;
        }

        var assetName = AssetPaths.Current.UIForm(row.AssetName);
        // Without a group name the component itself is asked; with one, only that group is
        // searched, and an unknown group gives false.
        if (string.IsNullOrEmpty(uiGroupName))
        {
            return uiComponent.HasUIForm(assetName);
        }

        return uiComponent.GetUIGroup(uiGroupName)?.HasUIForm(assetName) ?? false;
    }

    public static UGuiForm? GetUIForm(this UIComponent uiComponent, UIFormId uiFormId, string? uiGroupName = null) =>
        GetUIFormLogic(uiComponent, (int)uiFormId, uiGroupName) as UGuiForm;

    /// <summary>
    /// Also null when the form is open but its logic is not a UGuiForm; GetUIFormLogic returns it
    /// in that case.
    /// </summary>
    public static UGuiForm? GetUIForm(this UIComponent uiComponent, int uiFormId, string? uiGroupName = null) =>
        GetUIFormLogic(uiComponent, uiFormId, uiGroupName) as UGuiForm;

    public static UIFormLogic? GetUIFormLogic(this UIComponent uiComponent, UIFormId uiFormId, string? uiGroupName = null) =>
        GetUIFormLogic(uiComponent, (int)uiFormId, uiGroupName);

    /// <summary>
    /// Null covers a missing row, an unknown group and a form that is not found, with no log to
    /// tell them apart. CloseUIForm relies on this and writes its own warning.
    /// </summary>
    public static UIFormLogic? GetUIFormLogic(this UIComponent uiComponent, int uiFormId, string? uiGroupName = null)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        var row = GetRow(uiFormId);
        if (row is null)
        {
            return null;
        }

        var assetName = AssetPaths.Current.UIForm(row.AssetName);
        if (string.IsNullOrEmpty(uiGroupName))
        {
            return uiComponent.GetUIForm(assetName)?.Logic;
        }

        return uiComponent.GetUIGroup(uiGroupName)?.GetUIForm(assetName)?.Logic;
    }

    public static UIForm[]? GetUIForms(this UIComponent uiComponent, UIFormId uiFormId) => GetUIForms(uiComponent, (int)uiFormId);

    /// <summary>
    /// Null here means the table has no row for the number, and unlike the single-form lookup it is
    /// logged.
    /// </summary>
    public static UIForm[]? GetUIForms(this UIComponent uiComponent, int uiFormId)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        var row = GetRow(uiFormId);
        if (row is null)
        {
            Log.Warning("Can not load UI form '{0}' from data table.", EnumName(uiFormId));
            return null;
        }

        return uiComponent.GetUIForms(AssetPaths.Current.UIForm(row.AssetName));
    }

    /// <summary>Closes the screen whose logic this is.</summary>
    public static void CloseUIForm(this UIComponent uiComponent, UGuiForm uiForm)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        ArgumentNullException.ThrowIfNull(uiForm);
        uiComponent.CloseUIForm(uiForm.UIForm);
    }

    public static void CloseUIForm(this UIComponent uiComponent, UIFormId uiFormId) => CloseUIForm(uiComponent, (int)uiFormId);

    /// <summary>Closes the open screen of that identifier; warns when none is open.</summary>
    public static void CloseUIForm(this UIComponent uiComponent, int uiFormId)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        // The lookup returns one form, so when several instances are open a call closes just one
        // of them.
        var form = GetUIFormLogic(uiComponent, uiFormId);
        if (form is null)
        {
            Log.Warning("Can not close UI form '{0}'", EnumName(uiFormId));
            return;
        }

        uiComponent.CloseUIForm(form.UIForm);
    }

    /// <summary>Forms open in "Middle" and "Middle2" together.</summary>
    public static int GetIUIGroup(this UIComponent uiComponent) =>
        GetIUIGroup(uiComponent, "Middle") + GetIUIGroup(uiComponent, "Middle2");

    /// <summary>
    /// A null, empty or unknown group counts as 0, so the sum over the two middle groups works even
    /// if one is absent.
    /// </summary>
    public static int GetIUIGroup(this UIComponent uiComponent, string? uiGroupName)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        return string.IsNullOrEmpty(uiGroupName) ? 0 : uiComponent.GetUIGroup(uiGroupName)?.UIFormCount ?? 0;
    }

    /// <summary>Routine: moves the group's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds of game time.</summary>
    public static IEnumerator FadeToAlpha(this CanvasGroup canvasGroup, float alpha, float duration, RoutineRunner? clock = null)
    {
        // This method is not an iterator itself, so a null argument throws at the call and not at
        // the routine's first step.
        ArgumentNullException.ThrowIfNull(canvasGroup);
        return Interpolate(() => canvasGroup.Alpha, v => canvasGroup.Alpha = v, alpha, duration, clock);
    }

    /// <summary>Routine: scales the group's object uniformly from its x scale to <paramref name="value"/>.</summary>
    public static IEnumerator SclaeTo(this CanvasGroup canvasGroup, float value, float duration, RoutineRunner? clock = null)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        // The transform is captured once, while its scale is read when the routine first runs.
        var transform = canvasGroup.SceneObject.Transform;
        return Interpolate(() => transform.LocalScale.X, v => transform.LocalScale = new System.Numerics.Vector3(v, v, v), value, duration, clock);
    }

    public static IEnumerator SmoothValue(this ISliderValue slider, float value, float duration, RoutineRunner? clock = null)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return Interpolate(() => slider.Value, v => slider.Value = v, value, duration, clock);
    }

    /// <summary>
    /// The body starts at the first step, so the start value is read then, not when the routine is
    /// created. Going from 1 to 0 over 1 second, a first step of 0.25 seconds writes 0.75.
    /// </summary>
    private static IEnumerator Interpolate(Func<float> read, Action<float> write, float target, float duration, RoutineRunner? clock)
    {
        var time = 0f;
        var start = read();
        // A duration of zero or less skips the loop, which also avoids dividing by zero, and the
        // target is written at once.
        while (time < duration)
        {
            // Time is added before writing, so the first step already moves the value. Without a
            // clock the UI component's frame time is used.
            time += clock?.ElapseSeconds ?? FrameTime();
            // Clamping stops a long last frame from overshooting: 1.1 of 1 second counts as 1.
            write(start + ((target - start) * Math.Clamp(time / duration, 0f, 1f)));
            yield return null;
        }

        // Lands on the exact target, free of rounding from the interpolation.
        write(target);
    }

    private static float FrameTime() => GameEntry.UI.ElapseSeconds;

    /// <summary>
    /// Null if either the table or the row is missing, so callers handle both cases with one check.
    /// </summary>
    private static GMUIFormInfo? GetRow(int uiFormId) => GameEntry.DataTable.GetDataTable<GMUIFormInfo>()?.GetDataRow(uiFormId);

    /// <summary>
    /// A number with no matching enum name is printed as its digits, so the log still identifies
    /// it.
    /// </summary>
    private static string EnumName(int uiFormId) => ((UIFormId)uiFormId).ToString();
}
