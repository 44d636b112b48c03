/*
 * Checks a row list that builds copies of one template node under a parent, gives each copy its
 * own logic object and recycles removed copies. Build parses the JSON, creates the whole form and
 * hands its Content object to the list as parent. The tests then call Add, Destroy and Clear and
 * watch the children, the counters and the results of clicks, which they trigger by invoking a
 * row's ClickBinding directly.
 */
namespace Fendal.Engine.Tests.Layout;

public sealed class TemplateRowListTests
{
    /// <summary>
    /// The tests rest on three values here: Row is inactive, it is 80 high, and Content spaces its
    /// children by 4. OnBuy exists only on the row logic; the form itself is created without it and
    /// must still report no error.
    /// </summary>
    private const string Json = """
        {
          "name": "ShopForm", "ui": true,
          "children": [
            { "name": "Content", "ui": true, "components": [ { "type": "VerticalLayoutGroup", "spacing": 4 } ] },
            { "name": "Row", "ui": true, "active": false, "rect": { "sizeDelta": [300, 80] },
              "children": [
                { "name": "mPrice", "ui": true, "components": [ { "type": "Text", "text": "0" } ] },
                { "name": "mBuy", "ui": true, "components": [ { "type": "Button", "onClick": "OnBuy", "clickScope": "item" } ] } ] } ]
        }
        """;

    private sealed class RowLogic
    {
        private static int s_next;

        public int Id { get; } = ++s_next;

        public int Clicks { get; private set; }

        public Text? mPrice { get; set; }

        /// <summary>
        /// Binding goes by the method's name and reaches it although it is private.
        /// </summary>
        [BoundByName]
        private void OnBuy() => Clicks++;
    }

    private static (TemplateRowList<RowLogic> List, SceneObject Content) Build()
    {
        var template = new TemplateLoader().Parse("ShopForm", Json);
        var screen = TemplateInstance.Create(template, static _ => null);
        Assert.Null(screen.ErrorMessage);
        var content = screen.GameObjects["Content"];
        var list = new TemplateRowList<RowLogic>(template, template.FindNode("Row")!, content, static () => new RowLogic(), static _ => null);
        return (list, content);
    }

    private static ClickBinding Buy(TemplateRow<RowLogic> row) => row.Root.Find("mBuy")!.GetComponent<ClickBinding>()!;

    [Fact]
    public void Rows_AreBuiltUnderTheParent_EachBoundToItsOwnLogic()
    {
        var (list, content) = Build();
        var a = list.Add();
        var b = list.Add();

        Assert.Equal([a.Root, b.Root], content.Children);
        // The template node is inactive, so Add has to switch the new row on.
        Assert.True(a.Root.ActiveSelf);
        Assert.Null(a.BindError);
        Assert.Same(a.Root.Find("mPrice")!.GetComponent<Text>(), a.Logic!.mPrice);
        Assert.NotSame(a.Logic.mPrice, b.Logic!.mPrice);

        // The template's layout group stacks the new rows.
        var group = content.GetComponent<VerticalLayoutGroup>()!;
        Assert.True(group.LayoutIfDirty());
        // Two rows of 80 with one gap of 4 give 80 + 4 + 80 = 164; the width is the row's own 300.
        Assert.Equal(new System.Numerics.Vector2(300f, 164f), group.PreferredSize);

        Assert.True(Buy(b).Invoke());
        Assert.Equal(0, a.Logic.Clicks);
        Assert.Equal(1, b.Logic.Clicks);
    }

    [Fact]
    public void RemovedAndDestroyedRows_LoseTheirBindings_AndARebuildReusesThePool()
    {
        var (list, content) = Build();
        var rows = Enumerable.Range(0, 3).Select(_ => list.Add()).ToArray();
        var oldLogic = rows[0].Logic!;
        // Kept from before the removal, so the same binding object can be shown to be dead
        // afterwards.
        var oldClick = Buy(rows[0]);

        // Of three built rows, Destroy drops one for good and Clear puts the other two in the
        // pool.
        list.Destroy(rows[2]);
        list.Clear();

        Assert.Empty(content.Children);
        Assert.Equal(2, list.PooledCount);
        Assert.Null(rows[0].Logic);
        Assert.False(oldClick.Invoke());
        Assert.Equal(0, oldLogic.Clicks);

        var again = Enumerable.Range(0, 3).Select(_ => list.Add()).ToArray();
        // The pool gives its two rows back in their former order and the third is built new, so 3
        // + 1 = 4 were built and none is left over.
        Assert.Same(rows[0].Root, again[0].Root);
        Assert.Same(rows[1].Root, again[1].Root);
        Assert.Equal(4, list.BuiltCount);
        Assert.Equal(0, list.PooledCount);

        // The reused row answers its new logic only.
        Assert.True(Buy(again[0]).Invoke());
        Assert.Equal(1, again[0].Logic!.Clicks);
        Assert.NotSame(oldLogic, again[0].Logic);
        Assert.Equal(0, oldLogic.Clicks);
    }

    [Fact]
    public void ALogicWithoutTheClickMethod_IsReported_NotThrown()
    {
        var template = new TemplateLoader().Parse("ShopForm", Json);
        var parent = new SceneObject("p", isUI: true);
        // A plain object has no OnBuy, so the lookup fails. Add still returns the row, with the
        // failure in BindError and a click that returns false.
        var list = new TemplateRowList<object>(template, template.FindNode("Row")!, parent, static () => new object(), static _ => null);

        var row = list.Add();

        Assert.Contains("OnBuy", row.BindError, StringComparison.Ordinal);
        Assert.False(Buy2(row).Invoke());

        static ClickBinding Buy2(TemplateRow<object> row) => row.Root.Find("mBuy")!.GetComponent<ClickBinding>()!;
    }
}
