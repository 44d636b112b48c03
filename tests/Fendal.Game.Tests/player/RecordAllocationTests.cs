using System.Buffers;
using Xunit.Abstractions;

namespace Fendal.Game.Tests.Player;

/// <summary>
/// The record's once-a-second save and its upload allocate nothing that grows with the record once their buffers
/// have grown: a board of ten times the animals allocates no more per save or upload than a small one.
/// </summary>
public sealed class RecordAllocationTests(ITestOutputHelper output)
{
    // Room for what does not grow with the record (the sync entry's text, the request's small texts and callbacks).
    private const long Margin = 512;

    [Fact]
    public void ALocalSaveOfAChangedRecord_AllocatesNothingOnTheGameThread()
    {
        var small = Measure(200, static world => world.Player.SaveLocalIfChanged(background: true));
        var big = Measure(2000, static world => world.Player.SaveLocalIfChanged(background: true));

        output.WriteLine($"save: {small} B at 200 animals, {big} B at 2,000");

        // Nothing at all on the game thread: the record, its sync entry and the document are written into kept buffers.
        Assert.Equal((0L, 0L), (small, big));
    }

    [Fact]
    public void AnUploadWithItsBody_AllocatesNoMoreForABiggerRecord()
    {
        var small = Measure(200, static world => world.Player.SaveUserDataMust());
        var big = Measure(2000, static world => world.Player.SaveUserDataMust());

        output.WriteLine($"upload: {small} B at 200 animals, {big} B at 2,000");
        Assert.True(big <= small + Margin, $"An upload allocates {small} B at 200 animals and {big} B at 2,000.");
    }

    // The least a changed record's save allocates on this thread over a few rounds, after rounds that grow the buffers.
    // Uploads are built into their form body as the network service does, and the body goes back to its pool.
    private static long Measure(int animals, Action<PlayerWorld> save)
    {
        using var world = new PlayerWorld();
        world.Player.InitData(false);
        for (var i = 0; i < animals; i++)
        {
            world.Record.MapDatas[i % 10].MapAnimalInfos.Add(new MapEnemyInfo { Id = 1 + (i % 49), MapId = 1001 + (i % 10), Product = 1.5e20 * (i + 1) });
        }

        var body = new RequestBody();
        world.Player.SendCommand = request =>
        {
            Assert.True(body.TryWrite(request));
            ArrayPool<byte>.Shared.Return(body.RentForm(out _));
            _ = body.ForLog();
        };

        var least = long.MaxValue;
        for (var round = 0; round < 10; round++)
        {
            world.Record.Gold += 1;
            var before = GC.GetAllocatedBytesForCurrentThread();
            save(world);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(world.Setting.FinishBackgroundSaves());
            if (round >= 5)
            {
                least = Math.Min(least, allocated);
            }
        }

        Assert.Equal(animals, world.RecordOnDisk()!.MapDatas.Sum(m => m.MapAnimalInfos.Count));
        return least;
    }
}
