/*
 * Compares two ways of building one request's form body: RequestBody, which writes bytes, and
 * NetData.Serialize followed by EscapeFormBytes, which goes through a string. The string path
 * serves as the reference, so a change to the envelope or the escaping has to be made in both.
 * AssertSameAsTheStringPath does the comparison, for the body and for the log line. Its input
 * comes from seeded random records and awkward texts, so a failing row fails again with the same
 * data.
 */
using System.Buffers;
using System.Text;

namespace Fendal.Game.Tests;

/// <summary>The form body made as bytes is, byte for byte, what the string path makes of the same request, and so is its log line.</summary>
public sealed class RequestBodyTests : IDisposable
{
    // Texts that the escaping, the "]" replacement or the '#' of the record could get wrong.
    private static readonly string[] s_Texts =
    [
        "小猪", "\"]#[\"", "a]]b#", "#[", "\u0001\u001f\u007f\n\t", "🐷猪", "</script>&'+`", "\\", "\u2028é", " ", string.Empty,
    ];

    private readonly NetFixture m_Net = new();

    public void Dispose() => m_Net.Dispose();

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 40)]
    [InlineData(4, 400)]
    public void AnUpload_FromTheRecordsBytes_IsTheStringPathsForm(int seed, int animals)
    {
        var random = new Random(seed);
        m_Net.Config.Device = new Engine.DeviceInfo("dev\"ice]" + Text(random), "m", "os");
        NetData.PlayerId = "p]" + Text(random);
        var record = Record(random, animals);
        // The record is passed both as an object and as its serialised bytes. The two must
        // describe the same state, so the record may not change between here and the comparison.
        var upload = new NetData(Constant.NetKey.UploadData, record, null) { DataUtf8 = Encoding.UTF8.GetBytes(PlayerJson.Serialize(record)) };

        AssertSameAsTheStringPath(upload);
    }

    [Fact]
    public void OtherRequests_SerialisedFromTheirData_AreTheStringPathsForm()
    {
        var random = new Random(5);
        NetData.PlayerId = Text(random) + "]";
        AssertSameAsTheStringPath(new NetData(Constant.NetKey.PlayerLogin, new LoginInfo { mName = "小#[猪]\"", mOpenId = null!, mHeadUrl = "http://x/a.png?b=]" }, null));
        AssertSameAsTheStringPath(new NetData(Constant.NetKey.AddCooh, new NetIntValue { value = 5 }, null));
        AssertSameAsTheStringPath(new NetData(Constant.NetKey.Command_Time, null, null));
        AssertSameAsTheStringPath(new NetData(Constant.NetKey.FindSW, "1", null));
    }

    [Fact]
    public void PresetAndQueuedRequests_AreLeftToTheStringPath()
    {
        var body = new RequestBody();
        // False tells the caller to take the string path; a preset body, the queue flag or a
        // preset address is each enough for it.
        Assert.False(body.TryWrite(new NetData("time", null, null) { SerializedStr = "{}" }));
        Assert.False(body.TryWrite(new NetData("time", null, null, queue: true)));
        Assert.False(body.TryWrite(new NetData("time", null, null) { UrlStr = "x" }));
    }

    private static void AssertSameAsTheStringPath(NetData request)
    {
        var text = NetData.PNAME + "=" + request.Serialize();
        var body = new RequestBody();

        Assert.True(body.TryWrite(request));
        // The buffer comes from the shared pool and may be longer than the form, so just the first
        // length bytes count. It goes back in the finally block, even when the comparison fails.
        var form = body.RentForm(out var length);
        try
        {
            Assert.Equal(Encoding.ASCII.GetString(NetService.EscapeFormBytes(text)), Encoding.ASCII.GetString(form, 0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(form);
        }

        Assert.Equal(NetService.ForLog(text), body.ForLog());
    }

    /// <summary>
    /// Joins one to three entries, since Next excludes its upper bound, so that special characters
    /// also meet across a border: "a]]b#" followed by "#[" gives "a]]b##[".
    /// </summary>
    private static string Text(Random random)
    {
        var text = new StringBuilder();
        for (var i = random.Next(1, 4); i > 0; i--)
        {
            text.Append(s_Texts[random.Next(s_Texts.Length)]);
        }

        return text.ToString();
    }

    /// <summary>
    /// Builds a record with values that plain JSON numbers can't hold (infinity, NaN), a null text
    /// and ten maps. Animals are dealt out in turn: 3 fill one place in each of maps 1001 to 1003,
    /// 400 put 40 in each.
    /// </summary>
    private static GMUserData Record(Random random, int animals)
    {
        var record = new GMUserData
        {
            Gold = random.Next(3) == 0 ? double.PositiveInfinity : random.NextDouble() * 1e30,
            PlayerName = Text(random),
            PlayerIcon = "http://x/" + Text(random),
            OpenId = null!,
            TaskTime = Text(random),
        };
        for (var map = 0; map < 10; map++)
        {
            record.MapDatas.Add(new GMMapData { Id = 1001 + map, Unlock = map < 3 });
        }

        for (var i = 0; i < animals; i++)
        {
            record.MapDatas[i % 10].MapAnimalInfos.Add(new MapEnemyInfo { Id = random.Next(1, 51), MapId = 1001 + (i % 10), Product = random.NextDouble() * 1e20 });
        }

        record.AnimalBuyInfos.Add(new AnimalBuyInfo { id = 1, count = 2, price = 1.5e12, priceRoi = 1.07f, hbPriceRoi = float.NaN });
        return record;
    }
}
