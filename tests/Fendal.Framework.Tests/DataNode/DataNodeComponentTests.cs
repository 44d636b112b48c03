/*
 * Exercises a store that keeps values in a tree of named nodes addressed by path. SetData creates
 * what the path needs, GetData reads with a type and an optional default, and RemoveNode cuts a
 * whole branch. Each test starts from an empty store.
 */
using System.Numerics;

namespace Fendal.Framework.Tests;

public sealed class DataNodeComponentTests
{
    [Fact]
    public void Values_LiveUnderPaths_WithAnySeparator()
    {
        var node = new DataNodeComponent();
        node.SetData("play.CanShowFullAD", true);
        node.SetData("TouchAnimalPos", new Vector2(1, 2));

        Assert.True(node.GetData<bool>("play/CanShowFullAD"));
        Assert.True(node.GetData<bool>("play\\CanShowFullAD"));
        Assert.Equal(new Vector2(1, 2), node.GetData<Vector2>("TouchAnimalPos"));
        Assert.Equal("play.CanShowFullAD", node.GetNode("play.CanShowFullAD")!.FullName);
    }

    [Fact]
    public void AbsentOrMistypedValues_GiveTheDefault()
    {
        var node = new DataNodeComponent();
        node.SetData("RewardProduct", 12.5);

        // The stored double is not converted to int: a type mismatch reads like an absent value
        // and gives 0, not 12.
        Assert.Equal(0, node.GetData<int>("RewardProduct"));
        Assert.Equal(7, node.GetData("missing.path", 7));
        Assert.False(node.HasData("play"));
    }

    [Fact]
    public void RemovingANode_RemovesItsChildren()
    {
        var node = new DataNodeComponent();
        node.SetData("a.b.c", 1);
        node.SetData("a.d", 2);

        // Only the a.b branch goes; its sibling a.d keeps its value. Removing an unknown path
        // returns false instead of throwing.
        Assert.True(node.RemoveNode("a.b"));
        Assert.False(node.HasData("a.b.c"));
        Assert.Equal(2, node.GetData<int>("a.d"));
        Assert.False(node.RemoveNode("x.y"));
    }
}
