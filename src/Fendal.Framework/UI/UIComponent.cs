namespace Fendal.Framework;

/// <summary>
/// The UI form service: forms opened by asset name into UI groups. Forms come with their templates; until
/// they do, an open request is recorded (so callers can be followed) and nothing is shown.
/// </summary>
public sealed class UIComponent
{
    private readonly List<UIFormRequest> m_Requests = [];
    private readonly HashSet<string> m_Groups = new(StringComparer.Ordinal);
    private int m_Serial;

    public IReadOnlyList<UIFormRequest> Requests => m_Requests;

    public bool HasUIGroup(string name) => m_Groups.Contains(name);

    public bool AddUIGroup(string name, int depth = 0) => m_Groups.Add(name);

    /// <summary>Asks for a form; returns the request's serial id.</summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, bool pauseCoveredUIForm, object? userData)
    {
        var serial = ++m_Serial;
        m_Requests.Add(new UIFormRequest(serial, uiFormAssetName, uiGroupName, priority, pauseCoveredUIForm, userData));
        return serial;
    }

    /// <summary>Whether a form of the asset is open or on its way.</summary>
    public bool HasUIForm(string uiFormAssetName) =>
        m_Requests.Exists(r => string.Equals(r.AssetName, uiFormAssetName, StringComparison.Ordinal));

    public bool IsLoadingUIForm(string uiFormAssetName) => HasUIForm(uiFormAssetName);

    public void CloseAllLoadedUIForms() => m_Requests.Clear();
}
