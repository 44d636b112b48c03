using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// A stack of open forms with a depth. The newest form is on top; a form that pauses what it covers pauses every
/// form below it, and every form below the top is covered.
/// </summary>
public sealed class UIGroup
{
    private readonly List<Entry> _forms = [];
    private int _depth;

    internal UIGroup(string name, int depth, SceneObject sceneObject, IUIGroupHelper? helper)
    {
        Name = name;
        SceneObject = sceneObject;
        Helper = helper;
        _depth = depth;
        helper?.SetDepth(depth);
    }

    public string Name { get; }

    public SceneObject SceneObject { get; }

    public IUIGroupHelper? Helper { get; }

    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value)
            {
                return;
            }

            _depth = value;
            Helper?.SetDepth(value);
            Refresh();
        }
    }

    public int UIFormCount => _forms.Count;

    /// <summary>The top form, or null.</summary>
    public UIForm? CurrentUIForm => _forms.Count > 0 ? _forms[0].Form : null;

    public bool HasUIForm(string assetName) => GetUIForm(assetName) is not null;

    public bool HasUIForm(int serialId) => _forms.Exists(e => e.Form.SerialId == serialId);

    public UIForm? GetUIForm(string assetName)
    {
        // A loop, not a lookup closing over the name: this runs many times a second.
        foreach (var entry in _forms)
        {
            if (string.Equals(entry.Form.UIFormAssetName, assetName, StringComparison.Ordinal))
            {
                return entry.Form;
            }
        }

        return null;
    }

    public UIForm[] GetUIForms(string assetName) =>
        [.. _forms.Where(e => string.Equals(e.Form.UIFormAssetName, assetName, StringComparison.Ordinal)).Select(e => e.Form)];

    /// <summary>The open forms, top first.</summary>
    public UIForm[] GetAllUIForms() => [.. _forms.Select(e => e.Form)];

    internal bool IsPaused(UIForm form) => _forms.Find(e => ReferenceEquals(e.Form, form))?.Paused ?? false;

    internal void Snapshot(List<UIForm> into)
    {
        foreach (var entry in _forms)
        {
            if (!entry.Paused)
            {
                into.Add(entry.Form);
            }
        }
    }

    internal void Add(UIForm form) => _forms.Insert(0, new Entry(form));

    internal bool Contains(UIForm form) => _forms.Exists(e => ReferenceEquals(e.Form, form));

    internal void Remove(UIForm form)
    {
        var entry = _forms.Find(e => ReferenceEquals(e.Form, form));
        if (entry is null)
        {
            return;
        }

        if (!entry.Covered)
        {
            entry.Covered = true;
            form.Logic.OnCover();
        }

        if (!entry.Paused)
        {
            entry.Paused = true;
            form.Logic.OnPause();
        }

        _forms.Remove(entry);
    }

    /// <summary>Gives every form its depth and pause/cover state, from the top down.</summary>
    internal void Refresh()
    {
        var pause = false;
        var cover = false;
        var depth = _forms.Count;
        foreach (var entry in _forms.ToArray())
        {
            var form = entry.Form;
            form.DepthInUIGroup = depth;
            form.Logic.OnDepthChanged(_depth, depth--);
            if (pause)
            {
                if (!entry.Covered)
                {
                    entry.Covered = true;
                    form.Logic.OnCover();
                }

                if (!entry.Paused)
                {
                    entry.Paused = true;
                    form.Logic.OnPause();
                }

                continue;
            }

            if (entry.Paused)
            {
                entry.Paused = false;
                form.Logic.OnResume();
            }

            if (form.PauseCoveredUIForm)
            {
                pause = true;
            }

            if (cover)
            {
                if (!entry.Covered)
                {
                    entry.Covered = true;
                    form.Logic.OnCover();
                }
            }
            else
            {
                if (entry.Covered)
                {
                    entry.Covered = false;
                    form.Logic.OnReveal();
                }

                cover = true;
            }
        }
    }

    private sealed class Entry(UIForm form)
    {
        public UIForm Form { get; } = form;

        // A new form starts paused and covered so the first refresh resumes and reveals it.
        public bool Covered { get; set; } = true;

        public bool Paused { get; set; } = true;
    }
}
