using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The animal shop: one row per animal level of the animal table, made from the template's hidden row on the first
/// opening and refilled in place on every later one. Opened with a level (an int), it opens with that row in view.
/// </summary>
public sealed class UpgradeAnimalForm : UGuiForm
{
    public const string RowNodeName = "ItemTemplete";

    private TemplateRowList<UpgradeAnimalItem>? m_Rows;

    /// <summary>The container of the rows (the scroll view's content).</summary>
    public SceneObject? ItemParentNode { get; private set; }

    /// <summary>The hidden row every row is made from.</summary>
    public SceneObject? ItemTemplete { get; private set; }

    public ScrollRect? mScrollView { get; private set; }

    /// <summary>The rows made so far, in table order.</summary>
    public List<UpgradeAnimalItem> Items { get; } = [];

    /// <summary>The rows' scene objects, in the order of <see cref="Items"/>.</summary>
    public List<SceneObject> ItemObjects { get; } = [];

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        ItemTemplete?.SetActive(false);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        FillRows();
        if (userData is int level)
        {
            ScrollToLevel(level);
        }

        PlayAnimator("Panel", "ShopIn");
        GameEntry.SDK.OnEvent(70001);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (isShutdown)
        {
            DestroyRows();
        }

        base.OnClose(isShutdown, userData);
    }

    /// <summary>Drops every row for good; the next opening makes them again from the template.</summary>
    public void DestroyRows()
    {
        if (m_Rows is { } rows)
        {
            while (rows.Rows.Count > 0)
            {
                rows.Destroy(rows.Rows[^1]);
            }
        }

        Items.Clear();
        ItemObjects.Clear();
    }

    /// <summary>Moves the list so that the row of <paramref name="level"/> shows (the first row at the top, the last at the bottom).</summary>
    public void ScrollToLevel(int level)
    {
        if (mScrollView is not { } scroll || Items.Count < 2)
        {
            return;
        }

        ItemParentNode?.GetComponent<LayoutGroup>()?.LayoutIfDirty();
        var index = Math.Clamp(Items.FindIndex(item => item.enemyInfo?.Id == level), 0, Items.Count - 1);
        scroll.VerticalNormalizedPosition = 1f - (index / (float)(Items.Count - 1));
    }

    private void FillRows()
    {
        var table = GameEntry.DataTable.GetDataTable<GMEnemyInfo>();
        if (table is null || table.Count == 0)
        {
            Log.Warning("Animal shop: the animal table is empty.");
            return;
        }

        if (ItemParentNode is null)
        {
            Log.Warning("Animal shop: the template has no row container.");
            return;
        }

        m_Rows ??= CreateRows(RowNodeName, ItemParentNode, static () => new UpgradeAnimalItem());
        if (m_Rows is null)
        {
            return;
        }

        var index = 0;
        foreach (var animal in table.GetAllDataRows())
        {
            if (index == Items.Count)
            {
                var row = m_Rows.Add();
                if (row.BindError is { } error)
                {
                    Log.Warning(error);
                }

                row.Root.Transform.LocalScale = Vector3.One;
                Items.Add(row.Logic!);
                ItemObjects.Add(row.Root);
            }

            Items[index].Init(animal);
            index++;
        }
    }

    [BoundByName]
    private void OnCloseForm()
    {
        Close();
        PlayUISound(1);
    }
}
