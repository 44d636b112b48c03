/*
 * Steps a ClipPlayer by hand with fixed time slices and compares the object's pose, the player's
 * clock and the order of its events with values worked out from a small clip file. Player() builds
 * an object with the shared clips and writes both kinds of event into m_Log, which the tests then
 * compare as a whole. The last test reads the shipped animal clips from the repository instead, so
 * it fails when that file loses a clip name or its product clip stops completing once.
 */
using System.Numerics;

namespace Fendal.Engine.Tests.Animation;

public sealed class ClipPlayerTests
{
    /// <summary>
    /// Outside a canvas, offsets count in hundredths of a unit, so "y": 50 moves the object by 0.5.
    /// The clips differ on purpose: idle loops with an event, product carries its own "complete"
    /// event, and hop has no events.
    /// </summary>
    private const string Clips = """
        {
          "version": 1,
          "clips": {
            "idle": { "loop": true, "length": 1.0,
                      "keys": [ { "t": 0, "y": 0, "sx": 1 }, { "t": 0.5, "y": 50, "sx": 1.2, "r": 10 }, { "t": 1.0, "y": 0, "sx": 1 } ],
                      "events": [ { "t": 0.5, "name": "soundEvent" } ] },
            "product": { "loop": false, "length": 0.4,
                         "keys": [ { "t": 0, "y": 0 }, { "t": 0.4, "y": 20 } ],
                         "events": [ { "t": 0.4, "name": "complete" } ] },
            "hop": { "loop": false, "length": 0.2, "keys": [ { "t": 0, "x": 0 }, { "t": 0.2, "x": 40 } ] }
          },
          "overrides": { "Enemy/Enemy40": { "idle": { "loop": true, "length": 2.0, "keys": [] } } }
        }
        """;

    private readonly ClipSet m_Set = ClipSet.Parse("animal", Clips);
    /// <summary>
    /// The test framework creates a new instance for each test, so the log starts empty every time.
    /// </summary>
    private readonly List<string> m_Log = [];

    [Fact]
    public void LoopingClip_RepeatsPosesAndRaisesItsEventsEachPassButNoComplete()
    {
        var (player, obj) = Player();
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        Assert.True(player.Play("idle"));

        // 0.25 s is halfway between the first two keys: y 25 adds 0.25 to the starting 2, the
        // scale is halfway from 1 to 1.2, and the rotation halfway from 0 to 10.
        player.Update(0.25f);
        Assert.Equal(2.25f, obj.Transform.LocalPosition.Y, 4);
        Assert.Equal(1.1f, obj.Transform.LocalScale.X, 4);
        Assert.Equal(5f, obj.Transform.LocalRotation, 4);

        // Ten more steps bring the total to 2.75 s. The event at 0.5 has then been passed at 0.5,
        // 1.5 and 2.5, and the clock has wrapped to 0.75, where y is back at 25 on its way down.
        for (var i = 0; i < 10; i++)
        {
            player.Update(0.25f);
        }

        Assert.True(player.IsPlaying);
        Assert.Equal(["event soundEvent", "event soundEvent", "event soundEvent"], m_Log);
        Assert.Equal(0.75f, player.Time, 4);
        Assert.Equal(2.25f, obj.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Product_FiresCompleteOnceAndHolds()
    {
        var (player, obj) = Player();
        player.Play("product");

        for (var i = 0; i < 10; i++)
        {
            player.Update(0.1f);
        }

        // One second is played of a 0.4 s clip. The authored "complete" event arrives only through
        // Complete, not as a clip event as well, and the last key's 20 stays applied as 0.2.
        Assert.Equal(["complete product"], m_Log);
        Assert.False(player.IsPlaying);
        Assert.Equal(0.2f, obj.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void NonLoopingClipWithoutAuthoredEvent_CompletesAtItsEnd_AndLoopFlagOverridesIt()
    {
        var (player, _) = Player();
        player.Play("hop");
        player.Update(0.5f);
        Assert.Equal(["complete hop"], m_Log);

        m_Log.Clear();
        // The argument wins over the clip's own "loop": false, so 0.5 s in a 0.2 s clip wraps
        // twice and leaves 0.1.
        player.Play("hop", loop: true);
        player.Update(0.5f);
        Assert.Empty(m_Log);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.1f, player.Time, 4);
    }

    [Fact]
    public void CompleteHandlerThatPlaysAnotherClip_TakesOverAtOnce()
    {
        var (player, obj) = Player();
        // Added after the logging handler, so the completion is logged before idle takes over.
        player.Complete += (p, _) => p.Play("idle");
        player.Play("product");

        // The first step overshoots product by 0.1 s, and that rest is not passed on: the second
        // step puts idle at exactly 0.5, where y is 0.5. With the rest carried over it would be at
        // 0.6 and y 0.4.
        player.Update(0.5f);
        player.Update(0.5f);

        Assert.Equal("idle", player.CurrentClip!.Name);
        Assert.Equal(["complete product", "event soundEvent"], m_Log);
        Assert.Equal(0.5f, obj.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Play_UnknownClipChangesNothing_OverridesReplaceSharedClips()
    {
        var (player, _) = Player();
        player.Play("idle");
        Assert.False(player.Play("run_09"));
        Assert.Equal("idle", player.CurrentClip!.Name);

        Assert.Equal(2.0f, m_Set.ClipsFor("Enemy/Enemy40")["idle"].Length);
        Assert.Equal(1.0f, m_Set.ClipsFor("Enemy/Enemy0")["idle"].Length);
        // An override replaces only the clips it names; the others are the same shared objects,
        // not copies.
        Assert.Same(m_Set.ClipsFor("Enemy/Enemy40")["product"], m_Set.Clips["product"]);
    }

    [Fact]
    public void ShippedAnimalClips_HaveTheNamesTheBoardPlays()
    {
        var set = ClipSet.Parse("animal", File.ReadAllText(Path.Combine(RepoRoot(), "Assets/GameMain/GMResources/Entities/Clips/animal.clips.json")));
        foreach (var name in new[] { "idle", "run_01", "run_02", "run_03", "run_04", "product" })
        {
            Assert.True(set.Clips.ContainsKey(name), name);
        }

        Assert.False(set.Clips["product"].Loop);
        var obj = new SceneObject("Body");
        var player = obj.AddComponent(new ClipPlayer { Clips = set.Clips });
        var completes = 0;
        player.Complete += (_, _) => completes++;
        player.Play("product");
        // 200 frames at 60 per second are about 3.3 s, long enough to show a completion that is
        // raised again.
        for (var i = 0; i < 200; i++)
        {
            player.Update(1f / 60f);
        }

        Assert.Equal(1, completes);
    }

    private (ClipPlayer Player, SceneObject Obj) Player()
    {
        var obj = new SceneObject("Body");
        var player = obj.AddComponent(new ClipPlayer { Clips = m_Set.Clips });
        player.Complete += (_, clip) => m_Log.Add("complete " + clip);
        player.ClipEvent += (_, name) => m_Log.Add("event " + name);
        return (player, obj);
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the one that holds Fendal.slnx, and throws if it
    /// passes the drive's root without finding it.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Fendal.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("no repository root");
    }
}
