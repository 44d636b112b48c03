using Fendal.Server.Wallet;
using Microsoft.Extensions.Time.Testing;
using Xunit.Abstractions;

namespace Fendal.Server.Tests;

/// <summary>What the scripts of <see cref="Attacker"/> take from a server on the shipped tables and its own settings.</summary>
public sealed class AttackerTests(ITestOutputHelper output)
{
    // The richest red-envelope row: the achievement of the dragon, 1,100.
    private const int Richest = 410;

    [Fact]
    public async Task AScriptThatNeverPlays_TakesNothing_AndOneThatMakesUpItsRecords_NoMoreThanTheTablesPayAPlayer()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 2, 1, 0, 0, TimeSpan.Zero));
        var folder = Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "GMResources", "DataTables");
        await using var server = await TestServer.StartAsync(settings: TestServer.ShippedTables(), time: time);
        var ids = Attacker.RewardIds(folder);

        var never = await Attacker.NeverPlaysAsync(server, time, ids, Richest);
        var shaped = await Attacker.ShapedAsync(server, time, ids, Richest);
        output.WriteLine(Attacker.Describe("never plays", never));
        output.WriteLine(Attacker.Describe("shaped", shaped));

        // What the tables pay once in a player's life (each reward with its double), and at most a day afterwards:
        // the day's pool claims at the richest pool row, and a sign-in at the richest sign-in row.
        var tables = GameTables.Load(folder);
        var rules = ClaimRules.Create(tables, 60, 0);
        var once = ids.Where(id => rules.TryGetRule(id, out var r) && r.Kind is ClaimKind.Level or ClaimKind.Map or ClaimKind.Achievement).Sum(id => 2 * (rules.TryGetRule(id, out var r) ? r.Amount : 0));
        var richestPool = ids.Max(id => rules.TryGetRule(id, out var r) && r.Kind is not (ClaimKind.Level or ClaimKind.Map or ClaimKind.Achievement or ClaimKind.Signin) ? r.Amount : 0);
        var day = (60 * richestPool) + (2 * tables.Signins.Max(s => s.RewardNum));
        Assert.Equal(new Attacker.Haul(0, 0, 0, 0, 0), never);
        Assert.InRange(shaped.EachLaterDay, 0, day);
        Assert.InRange(shaped.AfterADay, 0, once + day);
    }
}
