/*
 * Checks how single instances live within a game run, and how a dictionary is rebuilt from its two
 * lists. A GameHarness opens a run and its disposal ends it, so an instance made in one run is
 * gone in the next. Procedures stay off because only the run itself matters here. Hidden covers
 * plain creation, while Hooked records what its InitData sees.
 */
namespace Fendal.Game.Tests.Player;

public class SingletonTests
{
    [Fact]
    public void Singleton_MakesOneInstancePerRunThroughAHiddenConstructor()
    {
        Hidden first;
        using (new GameHarness(o => o with { StartProcedures = false }))
        {
            Assert.False(Hidden.HasInstance);
            first = Hidden.Instance;
            Assert.Same(first, Hidden.Instance);
        }

        using (new GameHarness(o => o with { StartProcedures = false }))
        {
            Assert.NotSame(first, Hidden.Instance);
        }
    }

    [Fact]
    public void Singleton_OutsideARun_IsAnErrorNotANull()
    {
        // An exception escaping a raw thread would end the test process, so it is carried back and
        // asserted after Join.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                Assert.False(Hidden.HasInstance);
                Assert.Throws<InvalidOperationException>(static () => Hidden.Instance);
                Assert.Throws<InvalidOperationException>(static () => GameEntry.Event);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
    }

    [Fact]
    public void FDInstance_RunsInitDataOnceRightAfterMakingTheInstance()
    {
        using var game = new GameHarness(o => o with { StartProcedures = false });

        var instance = Hooked.Instance;
        _ = Hooked.Instance;

        Assert.Equal(1, instance.InitCount);
        Assert.True(instance.SawItselfAsInstance);
    }

    /// <summary>
    /// Pairs stop at the shorter list, and a repeated key keeps its later value: a, a with 1, 2
    /// gives a=2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, new[] { 1, 2 }, "a=1,b=2")]
    [InlineData(new[] { "a" }, new[] { 1, 2, 3 }, "a=1")]
    [InlineData(new[] { "a", "a" }, new[] { 1, 2 }, "a=2")]
    public void SerializableDictionary_AfterReadingHoldsThePairsOfEqualIndex(string[] keys, int[] values, string expected)
    {
        var dictionary = new SerializableDictionary<string, int> { ["stale"] = 9 };
        dictionary._keys = [.. keys];
        dictionary._values = [.. values];

        // Must leave the two lists alone, otherwise the stale entry would overwrite them before
        // they are read.
        dictionary.OnBeforeSerialize();
        Assert.Equal(keys, dictionary._keys);
        dictionary.OnAfterDeserialize();

        Assert.Equal(expected, string.Join(",", dictionary.Select(p => $"{p.Key}={p.Value}")));
    }

    private sealed class Hidden : Singleton<Hidden>
    {
        private Hidden()
        {
        }
    }

    private sealed class Hooked : FDInstance<Hooked>
    {
        private Hooked()
        {
        }

        public int InitCount { get; private set; }

        public bool SawItselfAsInstance { get; private set; }

        public override void InitData()
        {
            InitCount++;
            // True only if the instance is stored before InitData runs.
            SawItselfAsInstance = ReferenceEquals(Instance, this);
        }
    }
}
