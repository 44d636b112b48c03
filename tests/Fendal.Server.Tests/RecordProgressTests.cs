/*
 * Hands RecordProgress.Read records in which an awkward list stands both before and between the
 * wanted fields, and checks that the same progress comes out each time.
 */
using System.Text;
using Fendal.Server.Wallet;

namespace Fendal.Server.Tests;

/// <summary>The server reads a record's progress past the lists it does not need, whatever text they hold.</summary>
public sealed class RecordProgressTests
{
    [Theory]
    [InlineData("\"mAnimalBuyCount\":[{\"id\":1,\"note\":\"]}[{\"},{\"id\":2,\"note\":\"a \\\\\\\"] quote\\\\\\\\\"}]")]
    [InlineData("\"mCoohDatas\" :\n  [ { \"Id\" : 1 } , { \"x\" : [ [ ] , { } ] } ]\n")]
    [InlineData("\"mSkillInfos\":{\"nested\":{\"deep\":[1,2,{\"s\":\"}}}\"}]}}")]
    public void Progress_IsReadPastAnyListItDoesNotNeed(string skipped)
    {
        var json = "{\"mGold\":12.5," + skipped + ",\"mUnluckMaxLevel\":7,\"mMapDatas\":[{\"MapAnimalInfos\":[{\"Id\":3}],\"Id\":1001,\"Unlock\":true},{\"Id\":1002,\"Unlock\":true},{\"Id\":1003,\"Unlock\":false}],"
            + skipped + ",\"mSigninCount\":3,\"mAchCellData\":[{\"mTaskId\":101,\"mProgress\":1,\"mStatus\":2},{\"mTaskId\":102,\"mStatus\":0}]}";

        var progress = RecordProgress.Read(Encoding.UTF8.GetBytes(json));

        Assert.NotNull(progress);
        Assert.Equal((12.5, 7, 3), (progress.Gold, progress.Level, progress.SigninCount));
        // Map 1003 is left out because it is not unlocked, and the animal's Id 3, which comes
        // before its map's own Id, must not be taken for a map.
        Assert.Equal([1001, 1002], progress.Maps);
        // Task 102, with status 0, is not counted.
        Assert.Equal([101], progress.Achievements);
    }
}
