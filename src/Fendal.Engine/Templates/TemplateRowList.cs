namespace Fendal.Engine;

/// <summary>
/// Rows made at run time from a prototype node of a loaded template, placed under a parent. Each row gets a new
/// logic object on <see cref="Add"/>, bound by name with its item-scoped clicks ("clickScope": "item"), so a
/// click reaches only that row's logic. Removed rows lose their bindings and wait hidden in a pool; a rebuilt
/// list takes them back before building new ones.
/// </summary>
public sealed class TemplateRowList<TLogic>
    where TLogic : class
{
    private readonly ObjectTemplate _template;
    private readonly TemplateNode _prototype;
    private readonly SceneObject _parent;
    private readonly Func<TLogic> _createLogic;
    private readonly Func<SpriteReference, Sprite?> _sprites;
    private readonly Func<string, Font?>? _fonts;
    private readonly TemplateComponentFactories? _factories;
    private readonly List<TemplateRow<TLogic>> _rows = [];
    private readonly Stack<TemplateRow<TLogic>> _pool = new();

    public TemplateRowList(
        ObjectTemplate template,
        TemplateNode prototype,
        SceneObject parent,
        Func<TLogic> createLogic,
        Func<SpriteReference, Sprite?> sprites,
        Func<string, Font?>? fonts = null,
        TemplateComponentFactories? factories = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(prototype);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(createLogic);
        ArgumentNullException.ThrowIfNull(sprites);
        _template = template;
        _prototype = prototype;
        _parent = parent;
        _createLogic = createLogic;
        _sprites = sprites;
        _fonts = fonts;
        _factories = factories;
    }

    public IReadOnlyList<TemplateRow<TLogic>> Rows => _rows;

    public int PooledCount => _pool.Count;

    /// <summary>How many rows were ever built (not taken from the pool).</summary>
    public int BuiltCount { get; private set; }

    /// <summary>Adds a row at the end: a pooled one if there is one, else a new one built from the prototype.</summary>
    public TemplateRow<TLogic> Add()
    {
        if (!_pool.TryPop(out var row))
        {
            row = new TemplateRow<TLogic>(TemplateInstance.CreateFromNode(_template, _prototype, _sprites, _fonts, _factories));
            BuiltCount++;
        }

        var logic = _createLogic();
        row.Logic = logic;
        row.BindError = TemplateBinder.BindItem(logic, _template.AssetName, row.Root);
        _parent.AddChild(row.Root);

        // The prototype is often hidden in the screen; a row is shown.
        row.Root.SetActive(true);
        _rows.Add(row);
        return row;
    }

    /// <summary>Takes the row out of the list and keeps it, unbound and hidden, for the next <see cref="Add"/>.</summary>
    public bool Remove(TemplateRow<TLogic> row)
    {
        if (!Detach(row))
        {
            return false;
        }

        _pool.Push(row);
        return true;
    }

    /// <summary>Takes the row out for good: unbound, detached and not pooled.</summary>
    public bool Destroy(TemplateRow<TLogic> row) => Detach(row);

    /// <summary>Sends every row to the pool, last first, so a rebuild takes them back in the same order.</summary>
    public void Clear()
    {
        for (var i = _rows.Count - 1; i >= 0; i--)
        {
            Remove(_rows[i]);
        }
    }

    private bool Detach(TemplateRow<TLogic> row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (!_rows.Remove(row))
        {
            return false;
        }

        foreach (var click in row.Instance.Clicks)
        {
            if (string.Equals(click.Scope, ClickBinding.ItemScope, StringComparison.Ordinal))
            {
                click.Handler = null;
            }
        }

        row.Logic = null;
        row.BindError = null;
        row.Root.SetActive(false);
        _parent.RemoveChild(row.Root);
        return true;
    }
}
