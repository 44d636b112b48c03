/*
 * Calls NetService.ForLog directly, with no game running, and compares the text it would log. Ids
 * are cut to four characters, secrets are replaced whole, and a long text ends with its full
 * length.
 */
namespace Fendal.Game.Tests;

/// <summary>What the log keeps of the traffic: a short start, and never a whole player id.</summary>
public sealed class NetLogTests
{
    /// <summary>
    /// The last case stops inside the secret, with no closing quote, as a text does when it is cut;
    /// the secret must be left out even then.
    /// </summary>
    [Theory]
    [InlineData("{\"playerId\":\"0123456789abcdef\"}", "{\"playerId\":\"0123…\"}")]
    [InlineData("{\"mPlayerId\":\"ab\"}", "{\"mPlayerId\":\"ab\"}")]
    [InlineData("{\"mAuthCode\":\"0123456789abcdef\",\"mDeviceSecret\":\"0f302ba7fce5c04c\"}", "{\"mAuthCode\":\"…\",\"mDeviceSecret\":\"…\"}")]
    [InlineData("{\"mHeadUrl\":\"\",\"mDeviceSecret\":\"0f1e2d3c", "{\"mHeadUrl\":\"\",\"mDeviceSecret\":\"…")]
    public void AShortText_IsLoggedWhole_ItsPlayerIdShortened_AndItsSecretsLeftOut(string text, string logged) =>
        Assert.Equal(logged, NetService.ForLog(text));

    [Fact]
    public void ALongText_IsCutToItsStart_EvenThroughAPlayerId()
    {
        // Thirteen characters stand before the id's value, so only seven of its characters fall
        // within the prefix length.
        var text = new string(' ', NetService.LogPrefixLength - 20) + "{\"playerId\":\"0123456789abcdef0123456789abcdef\"}" + new string('x', 60_000_000);

        var logged = NetService.ForLog(text);

        Assert.True(logged.Length < NetService.LogPrefixLength + 40, $"{logged.Length} characters logged");
        Assert.DoesNotContain("456789", logged, StringComparison.Ordinal);
        Assert.EndsWith($"({text.Length} characters)", logged, StringComparison.Ordinal);
    }
}
