/*
 * Tests that the player service judges a stored record by its content and not only by whether it
 * parses. PlayAndDamage plays and saves a record twice, so that the backup holds FirstGold and the
 * settings file SecondGold, then Damage spoils the stored text in one named way. A new PlayerWorld
 * on the same folder runs InitData, and the gold it ends up with tells which copy was taken. Other
 * tests cover flaws that are repaired in place, damage to both files, and damage that arises
 * during play.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Fendal.Framework;
using Fendal.TestUtils;

namespace Fendal.Game.Tests.Player;

/// <summary>
/// A record believed only when it makes sense. A real record is played, saved twice (the backup then holds the first
/// save) and the stored one is damaged in each of the ways a file, a hand or a server damages it. The next start
/// plays the backup's good copy, keeps the damaged text, never uploads it and never lets it into the backup.
/// </summary>
public sealed class RecordSenseTests
{
    /// <summary>
    /// The two amounts identify the saves: 4321 means the backup was played, 98765 the stored
    /// record.
    /// </summary>
    private const double FirstGold = 4321;
    private const double SecondGold = 98765;

    /// <summary>
    /// Each name selects a case in Damage, and a name without a case throws there, so a new entry
    /// needs a new case. The three repairable flaws are listed at their own test, because they
    /// expect the stored record to survive.
    /// </summary>
    public static TheoryData<string> Damages =>
    [
        "gold misspelt", "gold removed", "maps null", "maps removed", "gold as a text", "gold negative", "gold NaN",
        "gold infinite", "highest level 999", "facility level 999", "20,000 animals on a map of 10",
        "100,000 purchase entries", "an animal of level 51", "an animal without its product", "a null animal",
        "a map the tables lack", "a box of level 0", "a member given twice", "a time that is no time",
        "a lock given as a number", "cut short",
    ];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedStoredRecord_GivesWayToTheBackup_AndIsKeptButNeverUploadedNorBackedUp(string damage)
    {
        using var folder = new TempFolder();
        var damagedText = PlayAndDamage(folder.Path, damage);

        using var world = new PlayerWorld(folder.Path);
        // Hooked in before InitData so that an upload made during the start would be caught too.
        var sent = Uploads(world);
        world.Player.InitData(false);

        Assert.Equal(FirstGold, world.Record.Gold);
        Assert.Equal(7, world.Record.UnluckMaxLevel);
        Assert.Equal("backup", world.Player.RecordSource);
        // Damaged text may be kept under a damaged-record name or under the unreadable key,
        // depending on how it failed. The test accepts either place but requires the exact text.
        var kept = world.Player.DamagedRecordNames().Select(name => world.Setting.GetString(name))
            .Append(world.Setting.GetString(PlayerService.UnreadableUserDataKey));
        Assert.Contains(damagedText, kept);

        // Played on: every upload and every backup holds a good record, none the damaged one.
        for (var i = 0; i < 3; i++)
        {
            world.Record.Gold += 10;
            world.Player.SaveUserDataMust();
        }

        // The full list is compared, so the start itself must have uploaded nothing: the three
        // rounds give 4331, 4341 and 4351 and no more.
        Assert.Equal([FirstGold + 10, FirstGold + 20, FirstGold + 30], sent.Select(text => GoodRecord(world, text).Gold));
        // Opens the backup file as a store of its own, so the check sees what is on disk and not
        // the running world's values.
        var backup = new SettingComponent(world.Setting.BackupFilePath);
        Assert.True(backup.Load());
        Assert.NotEqual(damagedText, backup.GetString(PlayerService.UserDataKey));
        Assert.NotNull(world.Player.ReadGoodRecord(backup.GetString(PlayerService.UserDataKey), "the test", out var reason));
        Assert.Empty(reason);
    }

    /// <summary>
    /// These flaws touch a single value that can be set right from the clock, a limit or the
    /// tables, so the newer stored record is kept and not given up for the older backup.
    /// </summary>
    [Theory]
    [InlineData("a sign-in stamp a year ahead")]
    [InlineData("25 treasure drops in a window of 20")]
    [InlineData("a capacity above every facility's")]
    public void APlainlyRepairableRecord_IsRepairedAndPlayed_NotThrownAway(string flaw)
    {
        using var folder = new TempFolder();
        _ = PlayAndDamage(folder.Path, flaw);

        using var world = new PlayerWorld(folder.Path);
        var sent = Uploads(world);
        world.Player.InitData(false);

        // SecondGold shows that the stored record was played; falling back to the backup would
        // give 4321 and lose the second save.
        Assert.Equal(SecondGold, world.Record.Gold);
        Assert.Equal("stored", world.Player.RecordSource);
        Assert.Empty(world.Player.DamagedRecordNames());
        Assert.Contains(world.Log.Lines, l => l.Message.Contains("is repaired", StringComparison.Ordinal));
        Assert.True(GMTimeUtils.GetConvertIntDateTime(world.Record.SigninTime) <= GMTimeUtils.CurrentNetTime);
        Assert.InRange(world.Record.DropTreasureNum, 0, PlayerService.MaxDropTreasureNum);
        // The capacity follows from the facility level, so the repair can replace 5000 by the
        // MaxAnimal of the table row for BuildLevel.
        Assert.Equal(world.Services.DataTable.GetDataTable<GMBuildInfo>()!.GetDataRow(world.Record.BuildLevel)!.MaxAnimal, world.Record.MaxAnimal);
        world.Player.SaveUserDataMust();
        // Single also proves that the repair during the start sent no upload of its own.
        Assert.Equal(SecondGold, GoodRecord(world, Assert.Single(sent)).Gold);
    }

    [Fact]
    public void WithEveryLocalCopyDamaged_TheNewestKeptCopyWithProgressIsPlayed_AndTheLoginIsToDecide()
    {
        using var folder = new TempFolder();
        using (var first = new PlayerWorld(folder.Path))
        {
            first.Player.InitData(false);
            first.Record.Gold = 55555;
            first.Record.UnluckMaxLevel = 12;

            // A new game over it keeps it under a dated key.
            first.Player.InitData(true);
        }

        // Only the current record is spoiled in the two files. The copy under the dated key lies
        // in the same documents and stays intact, which makes it the last source left.
        DamageBoth(folder.Path, "highest level 999");
        using var world = new PlayerWorld(folder.Path);
        world.Player.InitData(false);

        Assert.Equal(55555, world.Record.Gold);
        // For a kept copy the source is the name of its key, where the other cases give "stored"
        // or "backup".
        Assert.StartsWith(PlayerService.KeptUserDataKeyPrefix, world.Player.RecordSource, StringComparison.Ordinal);
        // The record played is an old copy, so it has to count as not yet confirmed by the server.
        Assert.True(world.Player.HasUnacknowledgedChanges);
    }

    [Fact]
    public void DamageDoneInPlay_IsNeitherWrittenNorUploaded_TheLastGoodCopyStays()
    {
        using var world = new PlayerWorld();
        world.Player.InitData(false);
        world.Record.Gold = 777;
        // Puts a good copy with 777 gold on disk and sends the one upload that is expected at the
        // end.
        world.Player.SaveUserDataMust();

        world.Record.Gold = double.NaN;
        world.Player.SaveUserDataMust();
        // The gold is still NaN, so the local save refuses as well and reports false.
        Assert.False(world.Player.SaveLocalIfChanged());

        Assert.Single(world.Uploads);
        Assert.Equal(777, world.RecordOnDisk()!.Gold);
        // Two saves were refused but the log holds one line, so the same reason is not repeated at
        // each attempt.
        Assert.Single(world.Log.Lines, l => l.Message.Contains("makes no sense (its gold is NaN)", StringComparison.Ordinal));
    }

    // The uploads' bytes as they were sent: the record's buffer is written over by the next save.
    private static List<string> Uploads(PlayerWorld world)
    {
        var sent = new List<string>();
        // This replaces the world's own recorder, so the command is still added to Commands;
        // otherwise world.Uploads would stay empty.
        world.Player.SendCommand = command =>
        {
            world.Commands.Add(command);
            if (command.Command == Constant.NetKey.UploadData)
            {
                sent.Add(System.Text.Encoding.UTF8.GetString(command.DataUtf8.Span));
            }
        };

        return sent;
    }

    private static GMUserData GoodRecord(PlayerWorld world, string text)
    {
        // Uses the service's own check, so "good" means the same here as at a start; the reason
        // becomes the failure message.
        var record = world.Player.ReadGoodRecord(text, "the test", out var reason);
        Assert.True(record is not null, reason);
        return record;
    }

    // Plays a record to two saves (the backup holds the first) and damages the stored one; returns the damaged text.
    private static string PlayAndDamage(string folder, string damage)
    {
        using (var first = new PlayerWorld(folder))
        {
            first.Player.InitData(false);
            Play(first.Record, 7, FirstGold);
            first.Player.SaveUserDataMust();
            // The second round adds to the first, so the stored record has two animals and two
            // boxes on map 1001 and the backup one of each.
            Play(first.Record, 9, SecondGold);
            first.Player.SaveUserDataMust();
        }

        var settings = Path.Combine(folder, "settings.json");
        var document = JsonNode.Parse(File.ReadAllText(settings))!.AsObject();
        // The record is a JSON text held as a string value inside the settings document, so it is
        // taken out, damaged and put back as a string.
        var text = Damage(document["UsetData"]!.GetValue<string>(), damage);
        document["UsetData"] = text;

        // Written by hand: a save of the store would make the good document the backup.
        File.WriteAllText(settings, document.ToJsonString());
        return text;
    }

    private static void DamageBoth(string folder, string damage)
    {
        // Both files must already exist and hold a record, so the caller has to have saved at
        // least twice.
        foreach (var file in new[] { "settings.json", "settings.json.bak" })
        {
            var path = Path.Combine(folder, file);
            var document = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            document["UsetData"] = Damage(document["UsetData"]!.GetValue<string>(), damage);
            File.WriteAllText(path, document.ToJsonString());
        }
    }

    /// <summary>
    /// Leaves at least one animal and one box on the first map, because several cases in Damage
    /// change the entry at index 0. The level also goes into the first purchase count.
    /// </summary>
    private static void Play(GMUserData record, int level, double gold)
    {
        record.Gold = gold;
        record.UnluckMaxLevel = level;
        record.AnimalBuyInfos[0].count = level;
        record.MapDatas[0].MapAnimalInfos.Add(new MapEnemyInfo { Id = 2, MapId = 1001, Product = 4 });
        record.MapDatas[0].MapBoxInfos.Add(new MapBoxInfo { Level = 1, MapId = 1001 });
    }

    /// <summary>
    /// Returns the record's text with one named damage. Most cases edit the parsed tree and share
    /// the serialising at the end; those that a tree can't express, or that are simpler as text,
    /// return early.
    /// </summary>
    private static string Damage(string text, string damage)
    {
        var record = JsonNode.Parse(text)!.AsObject();
        var maps = record["mMapDatas"]!.AsArray();
        var firstMap = maps[0]!.AsObject();
        switch (damage)
        {
            case "gold misspelt":
                return text.Replace("\"mGold\"", "\"mGolc\"", StringComparison.Ordinal);
            case "gold removed":
                record.Remove("mGold");
                break;
            case "maps null":
                record["mMapDatas"] = null;
                break;
            case "maps removed":
                record.Remove("mMapDatas");
                break;
            case "gold as a text":
                // The amount equals SecondGold, so only the type is wrong: a reader that converted
                // the string would wrongly accept the record.
                record["mGold"] = "98765";
                break;
            case "gold negative":
                record["mGold"] = -1e18;
                break;
            case "gold NaN":
                // JSON has no number for NaN or infinity, so these cases use the names as strings.
                record["mGold"] = "NaN";
                break;
            case "gold infinite":
                record["mGold"] = "Infinity";
                break;
            case "highest level 999":
                record["mUnluckMaxLevel"] = 999;
                break;
            case "facility level 999":
                record["mBuildLevel"] = 999;
                break;
            case "20,000 animals on a map of 10":
                var animals = new JsonArray();
                for (var i = 0; i < 20_000; i++)
                {
                    // Id 50 and map 1001 are valid by themselves, which leaves the number of
                    // animals as the fault.
                    animals.Add(new JsonObject { ["Id"] = 50, ["MapId"] = 1001, ["Product"] = 1e30 });
                }

                firstMap["MapAnimalInfos"] = animals;
                break;
            case "100,000 purchase entries":
                var buys = new JsonArray();
                for (var i = 1; i <= 100_000; i++)
                {
                    buys.Add(new JsonObject { ["id"] = i, ["count"] = 1, ["price"] = 1, ["hbPrice"] = 1, ["priceRoi"] = 1, ["hbPriceRoi"] = 1, ["state"] = 1 });
                }

                record["mAnimalBuyCount"] = buys;
                break;
            case "an animal of level 51":
                // Animal ids run from 1 to 50, so 51 is the first one past the end.
                firstMap["MapAnimalInfos"]![0]!["Id"] = 51;
                break;
            case "an animal without its product":
                firstMap["MapAnimalInfos"]![0]!.AsObject().Remove("Product");
                break;
            case "a null animal":
                firstMap["MapAnimalInfos"]!.AsArray().Add(null);
                break;
            case "a map the tables lack":
                // The tables' maps run from 1001 to 1010, so this is the first id without a row.
                record["mNowMapId"] = 1011;
                break;
            case "a box of level 0":
                firstMap["MapBoxInfos"]![0]!["Level"] = 0;
                break;
            case "a member given twice":
                // A JsonObject can't hold the same name twice, so the text is edited directly. It
                // relies on mExp still being 0, which Play leaves unchanged.
                return text.Replace("\"mExp\":0,", "\"mExp\":0,\"mExp\":0,", StringComparison.Ordinal);
            case "a time that is no time":
                record["mDropTreasureTime"] = "the day before yesterday";
                break;
            case "a lock given as a number":
                firstMap["Unlock"] = 1;
                break;
            case "cut short":
                // Half the text ends inside the object, so this one fails at parsing and not at
                // the check of its values.
                return text[..(text.Length / 2)];
            case "a sign-in stamp a year ahead":
                // Counted from the time at which PlayerWorld sets its clock, so the stamp lies
                // ahead whatever the machine's real date is.
                record["mSigninTime"] = GMTimeUtils.ToTimeText(GMTimeUtils.GetDateTime(PlayerWorld.StartSeconds).AddYears(1));
                break;
            case "25 treasure drops in a window of 20":
                record["mDropTreasureNum"] = 25;
                break;
            case "a capacity above every facility's":
                record["mMaxAnimal"] = 5000;
                break;
            default:
                throw new ArgumentException(damage, nameof(damage));
        }

        // The default encoder would turn characters such as non-ASCII letters into escapes; the
        // relaxed one leaves them, so the text differs from the stored one mainly by the damage.
        var changed = record.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // Stops a case whose edit changed nothing, which would otherwise test an undamaged record.
        Assert.NotEqual(text, changed);
        return changed;
    }
}
