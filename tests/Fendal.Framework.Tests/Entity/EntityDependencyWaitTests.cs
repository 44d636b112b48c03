/*
 * Checks that shows overlapping in time share the loads of one template and its sprite and clips.
 * The asset source holds back each read until the test releases its key, so the test decides which
 * assets are present when a further show arrives. The flow is to request shows, release the
 * template, wait until the sprite is asked for, show once more, then release the rest. Afterwards
 * the tests look at the built instances, the reported failures and the number of reads.
 */
using System.Text;
using Fendal.Engine;

namespace Fendal.Framework.Tests.Entity;

/// <summary>
/// A board shows many animals of one asset at once: a show that finds the template read while its sprite and
/// clips are still loading for the first show must wait for them, not build an instance without them.
/// </summary>
public sealed class EntityDependencyWaitTests
{
    private const string Animal = "Assets/Ent/Animal.prefab";
    /// <summary>
    /// The prefab says only "Enemy/Enemy0" and "animal"; these are the full keys those names
    /// resolve to. Release and the checks on Reads work with the full key, so it must match
    /// exactly.
    /// </summary>
    private const string SpriteKey = "Assets/GameMain/GMResources/Entities/Sprite/Enemy/Enemy0.png";
    private const string ClipsKey = "Assets/GameMain/GMResources/Entities/Clips/animal.clips.json";

    private const string AnimalJson = """
        { "name": "Animal", "children": [
            { "name": "Body", "components": [ { "type": "ClipPlayer", "clips": "animal", "defaultClip": "idle" } ],
              "children": [ { "name": "Sprite", "components": [ { "type": "SpriteRenderer", "sprite": "Enemy/Enemy0" } ] } ] } ] }
        """;

    private const string ClipsJson = """
        { "clips": { "idle": { "loop": true, "length": 1, "keys": [ { "t": 0, "y": 0 } ] } } }
        """;

    [Fact]
    public void ShowEntity_WhileTheFirstShowStillLoadsTheTemplatesAssets_WaitsAndShowsBothComplete()
    {
        var queue = new MainThreadQueue();
        var events = new EventComponent();
        // With HoldReads set, a read does not finish until Release is called with its key. This
        // makes the order of loading fixed instead of a matter of timing.
        var source = new FakeAssetSource { HoldReads = true }
            .Add(Animal, Encoding.UTF8.GetBytes(AnimalJson))
            .Add(SpriteKey, [1])
            .Add(ClipsKey, Encoding.UTF8.GetBytes(ClipsJson));
        var resource = new ResourceComponent(source, queue);
        resource.RegisterDecoder(".png", static (name, _) => new Texture(name, 2, 2, new byte[16]));
        var entities = new EntityComponent(resource, events);
        entities.AddEntityGroup("Enemy");
        var failures = new List<string>();
        // Takes the message out inside the handler rather than keeping the event object, which may
        // be reused after delivery.
        events.Subscribe(ShowEntityFailureEventArgs.EventId, (_, e) => failures.Add(((ShowEntityFailureEventArgs)e).ErrorMessage));

        entities.ShowEntity(-1, typeof(PlainLogic), Animal, "Enemy");
        source.Release(Animal);
        // The sprite's key is known only from the template's content, so a read of it proves that
        // the template has been parsed.
        Pump.Until(queue, () => source.Reads.Contains(SpriteKey), "the sprite read of the first show");

        // The template is known now, its sprite and clips are not.
        entities.ShowEntity(-2, typeof(PlainLogic), Animal, "Enemy");
        // Delivers any failure already waiting, so that the empty list below means something. The
        // second show must be neither failed nor finished, only loading.
        events.Update(0f, 0f);
        Assert.Empty(failures);
        Assert.True(entities.IsLoadingEntity(-2));

        source.Release(SpriteKey);
        source.Release(ClipsKey);
        Pump.Until(queue, () => entities.HasEntity(-1) && entities.HasEntity(-2), "both shown");
        events.Update(0f, 0f);

        Assert.Empty(failures);
        foreach (var id in (int[])[-1, -2])
        {
            var handle = entities.GetEntity(id)!.Handle;
            // Both entities are examined, since a show that did not wait would still appear but
            // lack its sprite or its clips.
            Assert.NotNull(handle.Find("Body/Sprite")!.GetComponent<SpriteRenderer>()!.Sprite);
            Assert.True(handle.Find("Body")!.GetComponent<ClipPlayer>()!.HasClip("idle"));
        }
    }

    /// <summary>
    /// The large count puts many shows on one load at the same moment. In the case without clips,
    /// each show must report its own failure, though the shared load fails only once.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(2000, true)]
    [InlineData(200, false)]
    public void ShowEntity_ManyOfOneTemplateAtOnce_ReadsAndParsesEachAssetOnce(int count, bool clipsPresent)
    {
        var queue = new MainThreadQueue();
        var events = new EventComponent();
        var source = new FakeAssetSource { HoldReads = true }
            .Add(Animal, Encoding.UTF8.GetBytes(AnimalJson))
            .Add(SpriteKey, [1]);
        if (clipsPresent)
        {
            source.Add(ClipsKey, Encoding.UTF8.GetBytes(ClipsJson));
        }

        var resource = new ResourceComponent(source, queue);
        var decodes = new List<string>();
        // Records each decode, so that the test can tell one decode shared by all shows from a
        // decode for each.
        resource.RegisterDecoder(".png", (name, _) =>
        {
            decodes.Add(name);
            return new Texture(name, 2, 2, new byte[16]);
        });
        var entities = new EntityComponent(resource, events);
        entities.AddEntityGroup("Enemy");
        var failures = new List<string>();
        events.Subscribe(ShowEntityFailureEventArgs.EventId, (_, e) => failures.Add(((ShowEntityFailureEventArgs)e).ErrorMessage));

        // All of these start while the template is still held back, so they wait for the same
        // read.
        for (var id = 1; id <= count; id++)
        {
            entities.ShowEntity(id, typeof(PlainLogic), Animal, "Enemy");
        }

        source.Release(Animal);
        Pump.Until(queue, () => source.Reads.Contains(SpriteKey), "the sprite read");

        // Shows that find the template read join the loads of its assets as well.
        entities.ShowEntity(count + 1, typeof(PlainLogic), Animal, "Enemy");
        source.Release(SpriteKey);
        source.Release(ClipsKey);
        // Waits for the list of loading ids to empty rather than for entities to appear, because
        // in the case without clips none will be shown.
        Pump.Until(queue, () => entities.GetAllLoadingEntityIds().Length == 0, "every show settled");
        events.Update(0f, 0f);

        // Each read is decoded once: one template parse, one clip parse, one picture for every show (a missing file is never read).
        foreach (var key in (string[])[Animal, SpriteKey, ClipsKey])
        {
            // Expects one read per key however many shows asked, and none for clips that were
            // never added to the source.
            Assert.Equal(clipsPresent || key != ClipsKey ? 1 : 0, source.Reads.Count(k => k == key));
        }

        Assert.Equal([SpriteKey], decodes);
        if (clipsPresent)
        {
            Assert.Empty(failures);
            Assert.All(Enumerable.Range(1, count + 1), id => Assert.True(entities.GetEntity(id)!.Handle.Find("Body")!.GetComponent<ClipPlayer>()!.HasClip("idle")));
        }
        else
        {
            // One failure for each show, the late one included: a count of 200 gives 201 messages,
            // each naming the missing clips file.
            Assert.Equal(count + 1, failures.Count);
            Assert.All(failures, f => Assert.Contains("animal.clips.json", f, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Adds nothing to the base class, as these tests look only at the built objects and not at the
    /// hooks.
    /// </summary>
    private sealed class PlainLogic : EntityLogic;
}
