/*
 * Checks the settings store by what reaches the disk: a test usually fills one SettingComponent,
 * saves it, then loads the same path into a second instance, so the values compared cannot come
 * from the first one's memory. Some tests write the JSON by hand to try input that the setters
 * would not produce. Others cover the files beside the settings file, a backup and a temporary
 * one, and saves made in the background. xUnit builds a new instance of the class for each test
 * case, so each gets its own folder, which Dispose gives back.
 */
using System.Globalization;
using System.Text.Json;
using Fendal.TestUtils;

namespace Fendal.Framework.Tests;

public sealed class SettingComponentTests : IDisposable
{
    private readonly TempFolder m_Folder = new();

    // The folder does not exist yet: the first save has to create it.
    private string SettingsPath => Path.Combine(m_Folder.Path, "Fendal", "settings.json");

    public void Dispose() => m_Folder.Dispose();

    [Fact]
    public void Save_ThenLoadInNewInstance_KeepsEveryType()
    {
        // Non-ASCII letters, quotes and an exponent-sized number go through JSON twice here: once
        // as the record, once more as a value inside the settings document.
        var record = new SettingRecord("小猪 \"Pig\"", 17, 1.5e21);
        var store = new SettingComponent(SettingsPath);
        store.SetBool("Setting.MusicMuted", true);
        store.SetBool("Setting.SoundMuted", false);
        store.SetInt("Count", -42);
        store.SetInt("Max", int.MaxValue);
        store.SetFloat("Setting.MusicVolume", 0.7f);
        store.SetFloat("Tiny", -1.2345679e-7f);
        store.SetString("Setting.Language", "ChineseSimplified");
        store.SetString("Text", "第一行\n\"second\" line\t{0}");
        store.SetString("Empty", string.Empty);
        store.SetObject("UsetData", record, SettingJsonContext.Default.SettingRecord);
        store.SetObject("LoginInfo", record with { Level = 3 }, JsonSerializerOptions.Default);
        // These two names differ only in case, and both must survive as separate entries. They
        // bring the count to 13, and "KEY" must match neither of them.
        store.SetInt("key", 1);
        store.SetInt("Key", 2);

        Assert.True(store.Save());

        var loaded = new SettingComponent(SettingsPath);
        Assert.True(loaded.Load());
        Assert.Equal(store.GetAllSettingNames(), loaded.GetAllSettingNames());
        Assert.Equal(13, loaded.Count);
        Assert.True(loaded.GetBool("Setting.MusicMuted"));
        // The stored value is false and the default is true, so an entry lost on the way would
        // show up as true. The "Empty" check below works the same way: a stored empty string must
        // not be taken for an absent one.
        Assert.False(loaded.GetBool("Setting.SoundMuted", defaultValue: true));
        Assert.Equal(-42, loaded.GetInt("Count"));
        Assert.Equal(int.MaxValue, loaded.GetInt("Max"));
        Assert.Equal(0.7f, loaded.GetFloat("Setting.MusicVolume"));
        Assert.Equal(-1.2345679e-7f, loaded.GetFloat("Tiny"));
        Assert.Equal("ChineseSimplified", loaded.GetString("Setting.Language"));
        Assert.Equal("第一行\n\"second\" line\t{0}", loaded.GetString("Text"));
        Assert.Equal(string.Empty, loaded.GetString("Empty", "default"));
        Assert.Equal(record, loaded.GetObject("UsetData", SettingJsonContext.Default.SettingRecord));
        Assert.Equal(record with { Level = 3 }, loaded.GetObject<SettingRecord>("LoginInfo", JsonSerializerOptions.Default));
        Assert.Equal(1, loaded.GetInt("key"));
        Assert.Equal(2, loaded.GetInt("Key"));
        Assert.False(loaded.HasSetting("KEY"));
    }

    [Fact]
    public void Save_WritesInvariantTextWhateverTheCulture()
    {
        // The culture is put back in the finally block, so a failed assertion cannot leave German
        // formatting to code that runs later in the same context.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so culture-dependent formatting would give "0,7"
            // where the file must hold "0.7".
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var store = new SettingComponent(SettingsPath);
            store.SetFloat("Setting.MusicVolume", 0.7f);
            store.SetBool("Setting.MusicMuted", true);
            store.SetInt("Gold", 1234567);
            Assert.True(store.Save());

            using var document = JsonDocument.Parse(File.ReadAllText(SettingsPath));
            // GetString throws on a JSON number or boolean, so these lines also pin that floats,
            // bools and ints are stored as JSON strings.
            Assert.Equal("0.7", document.RootElement.GetProperty("Setting.MusicVolume").GetString());
            Assert.Equal("True", document.RootElement.GetProperty("Setting.MusicMuted").GetString());
            Assert.Equal("1234567", document.RootElement.GetProperty("Gold").GetString());

            var loaded = new SettingComponent(SettingsPath);
            Assert.True(loaded.Load());
            Assert.Equal(0.7f, loaded.GetFloat("Setting.MusicVolume"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Get_AbsentOrMistypedValue_GivesTheDefault()
    {
        // No save has run in this test, so the folder must be made by hand before the file can be
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // The document is valid JSON, so Load succeeds; a value that does not fit is found only
        // when a typed getter reads it. "99999999999", for example, is a whole number but lies
        // above int.MaxValue, 2147483647.
        File.WriteAllText(SettingsPath, """
            {
              "Int": "abc",
              "IntAsFloat": "1.5",
              "TooBig": "99999999999",
              "Float": "seven",
              "CommaFloat": "0,7",
              "Bool": "yes",
              "Record": "{not json",
              "WrongRecord": "[1, 2]",
              "EmptyRecord": ""
            }
            """);
        var store = new SettingComponent(SettingsPath);
        Assert.True(store.Load());

        Assert.Equal(5, store.GetInt("Int", 5));
        Assert.Equal(5, store.GetInt("IntAsFloat", 5));
        Assert.Equal(5, store.GetInt("TooBig", 5));
        Assert.Equal(0.5f, store.GetFloat("Float", 0.5f));
        // With thousands separators allowed, the invariant culture would read "0,7" as 7. The
        // getter must refuse the text and give 0.5 instead.
        Assert.Equal(0.5f, store.GetFloat("CommaFloat", 0.5f));
        Assert.True(store.GetBool("Bool", defaultValue: true));
        // Broken JSON, JSON of the wrong shape and empty text all give null; none of them may
        // throw out of the getter.
        Assert.Null(store.GetObject("Record", SettingJsonContext.Default.SettingRecord));
        Assert.Null(store.GetObject("WrongRecord", SettingJsonContext.Default.SettingRecord));
        Assert.Null(store.GetObject("EmptyRecord", SettingJsonContext.Default.SettingRecord));

        Assert.Equal(3, store.GetInt("Absent", 3));
        Assert.Equal(0.7f, store.GetFloat("Absent", 0.7f));
        Assert.False(store.GetBool("Absent"));
        Assert.Equal("none", store.GetString("Absent", "none"));
        Assert.Null(store.GetObject("Absent", SettingJsonContext.Default.SettingRecord));
        Assert.Equal(string.Empty, store.GetString("Absent"));
    }

    [Fact]
    public void Load_HandEditedPlainJsonValues_ReadThroughTheTypedGetters()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // The store itself writes strings, but a person may type bare numbers, booleans or a
        // nested object. Those must answer the same getters, while a JSON null counts as no
        // setting at all.
        File.WriteAllText(SettingsPath, """{ "Int": 3, "Bool": true, "Float": 0.25, "Record": { "Name": "a", "Level": 2, "Gold": 0 }, "Gone": null }""");
        var store = new SettingComponent(SettingsPath);

        Assert.True(store.Load());
        Assert.Equal(3, store.GetInt("Int"));
        Assert.True(store.GetBool("Bool"));
        Assert.Equal(0.25f, store.GetFloat("Float"));
        Assert.Equal(new SettingRecord("a", 2, 0), store.GetObject("Record", SettingJsonContext.Default.SettingRecord));
        Assert.False(store.HasSetting("Gone"));
    }

    /// <summary>
    /// A missing file is a normal first start, so Load reports success. It still replaces what was
    /// in memory, here "Stale", and does not create the file.
    /// </summary>
    [Fact]
    public void Load_MissingFile_GivesAnEmptyStoreInPlaceOfTheOldValues()
    {
        var store = new SettingComponent(SettingsPath);
        store.SetInt("Stale", 1);

        Assert.True(store.Load());
        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(SettingsPath));
    }

    [Fact]
    public void Save_AfterRemovals_DropsTheKeysFromTheFile()
    {
        var store = new SettingComponent(SettingsPath);
        store.SetInt("A", 1);
        store.SetInt("B", 2);
        Assert.True(store.Save());

        Assert.True(store.RemoveSetting("A"));
        // The second removal returns false because the name is already gone; the result tells
        // whether something was removed.
        Assert.False(store.RemoveSetting("A"));
        Assert.True(store.Save());
        var afterRemove = new SettingComponent(SettingsPath);
        Assert.True(afterRemove.Load());
        Assert.Equal(["B"], afterRemove.GetAllSettingNames());

        store.RemoveAllSettings();
        Assert.True(store.Save());
        var afterClear = new SettingComponent(SettingsPath);
        Assert.True(afterClear.Load());
        Assert.Equal(0, afterClear.Count);
    }

    [Fact]
    public void Save_Twice_BackupHoldsThePreviousDocument()
    {
        var store = new SettingComponent(SettingsPath);
        store.SetInt("Version", 1);
        Assert.True(store.Save());
        // These bytes are taken before the second save, so the backup can be compared with the
        // exact file it replaced.
        var first = File.ReadAllBytes(SettingsPath);
        store.SetInt("Version", 2);

        Assert.True(store.Save());

        var backupPath = SettingsPath + ".bak";
        Assert.Equal(first, File.ReadAllBytes(backupPath));
        var backup = new SettingComponent(backupPath);
        Assert.True(backup.Load());
        Assert.Equal(1, backup.GetInt("Version"));
        var current = new SettingComponent(SettingsPath);
        Assert.True(current.Load());
        Assert.Equal(2, current.GetInt("Version"));
        // The temporary file must not remain after a successful save.
        Assert.False(File.Exists(SettingsPath + ".tmp"));
    }

    /// <summary>
    /// A failed save must cost nothing: the old file stays byte for byte the same, and the new
    /// value stays in memory, where a later save can still write it.
    /// </summary>
    [Theory]
    [InlineData(".tmp")]
    [InlineData(".bak")]
    public void Save_WhenAWorkFileIsBlocked_FailsAndLeavesThePreviousFile(string blockedSuffix)
    {
        var store = new SettingComponent(SettingsPath);
        store.SetInt("Version", 1);
        Assert.True(store.Save());
        var before = File.ReadAllBytes(SettingsPath);
        // A folder with the work file's name makes it impossible to write a file there, which
        // forces the failure without touching permissions.
        Directory.CreateDirectory(SettingsPath + blockedSuffix);
        store.SetInt("Version", 2);

        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        Assert.Equal(2, store.GetInt("Version"));
        // In the ".tmp" case the name belongs to the blocking folder, and File.Exists is false for
        // a folder, so the check would prove nothing. With ".bak" blocked it shows that no
        // temporary file is left behind.
        if (blockedSuffix != ".tmp")
        {
            Assert.False(File.Exists(SettingsPath + ".tmp"));
        }
    }

    [Fact]
    public void AFolderInPlaceOfTheFile_IsKeptAside_AndSavesWorkAgain()
    {
        Directory.CreateDirectory(SettingsPath);
        File.WriteAllText(Path.Combine(SettingsPath, "inside.txt"), "kept");
        var store = new SettingComponent(SettingsPath);
        // A folder cannot be read as a settings document, so Load fails, yet the store stays
        // usable and the next Save must succeed.
        Assert.False(store.Load());
        store.SetInt("Version", 1);

        Assert.True(store.Save());

        Assert.True(File.Exists(SettingsPath));
        // The kept name ends in a time stamp from the real clock, which the test cannot know,
        // hence the wildcard. The file inside proves that the folder was moved whole and not
        // emptied.
        var kept = Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(SettingsPath)!, Path.GetFileName(SettingsPath) + ".unreadable-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(kept, "inside.txt")));
    }

    /// <summary>
    /// Saves queued in the loop may still be pending when the direct Save writes 51. If one of them
    /// landed later, the file would fall back to an older count such as 50.
    /// </summary>
    [Fact]
    public void BackgroundSaves_NeverOvertakeALaterSave_AndTheLastOneWins()
    {
        var store = new SettingComponent(SettingsPath);
        Assert.True(store.Load());
        for (var i = 1; i <= 50; i++)
        {
            store.SetInt("Count", i);
            store.SaveInBackground();
        }

        store.SetInt("Count", 51);
        Assert.True(store.Save());
        store.SetInt("Count", 52);
        store.SaveInBackground();
        // This waits for the save of 52; reading the file without it could still find 51.
        Assert.True(store.FinishBackgroundSaves());

        var read = new SettingComponent(SettingsPath);
        Assert.True(read.Load());
        Assert.Equal(52, read.GetInt("Count"));
    }

    /// <summary>
    /// The file written from text is the reference, and the one written from UTF-8 bytes must match
    /// it byte for byte. The cases therefore hold characters that JSON writers may escape
    /// differently: quotes, backslashes, control characters, HTML signs, a line separator and a
    /// surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ChineseSimplified")]
    [InlineData("{\"mName\":\"小猪 \\\"Pig\\\"\",\"t\":\"a\\u0000b\"}")]
    [InlineData("第一行\n\"second\" line\t\u0001\u007f</script>&'+`#[]")]
    [InlineData("猪🐷\u2028\u00e9")]
    public void Utf8Value_WritesTheSameFileAsTheText_AndReadsBackAsIt(string text)
    {
        var asText = new SettingComponent(SettingsPath);
        asText.SetString("UsetData", text);
        asText.SetInt("Count", 3);
        Assert.True(asText.Save());
        var expected = File.ReadAllBytes(SettingsPath);

        // A longer value first: the next one reuses its buffer and must not keep its tail.
        var asUtf8 = new SettingComponent(Path.Combine(m_Folder.Path, "utf8.json"));
        asUtf8.SetUtf8("UsetData", System.Text.Encoding.UTF8.GetBytes(text + new string('x', 300)));
        // Count is set between the two writes of UsetData. Since the files are compared as bytes,
        // replacing a value must not move its entry behind Count.
        asUtf8.SetInt("Count", 3);
        asUtf8.SetUtf8("UsetData", System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Equal(text, asUtf8.GetString("UsetData"));
        Assert.True(asUtf8.Save());
        Assert.Equal(expected, File.ReadAllBytes(asUtf8.FilePath));

        // The same value is set once more after a save, then written through the background path,
        // which must produce the same bytes as the direct one.
        asUtf8.SetUtf8("UsetData", System.Text.Encoding.UTF8.GetBytes(text));
        asUtf8.SaveInBackground();
        Assert.True(asUtf8.FinishBackgroundSaves());
        Assert.Equal(expected, File.ReadAllBytes(asUtf8.FilePath));

        var loaded = new SettingComponent(asUtf8.FilePath);
        Assert.True(loaded.Load());
        Assert.Equal(text, loaded.GetString("UsetData"));
        Assert.Equal(3, loaded.GetInt("Count"));
    }

    [Fact]
    public void Utf8Value_ReplacedByText_OrRemoved_IsGoneFromTheFile()
    {
        var store = new SettingComponent(SettingsPath);
        store.SetUtf8("A", "{\"a\":1}"u8);
        store.SetString("A", "plain");
        store.SetUtf8("B", "小"u8);
        Assert.True(store.RemoveSetting("B"));
        // 0xC3 opens a two-byte UTF-8 sequence and nothing follows it, so the value is refused
        // when set. The list of names below shows that the refused "C" left no entry.
        Assert.Throws<ArgumentException>(() => store.SetUtf8("C", [0xC3]));
        Assert.True(store.Save());

        var loaded = new SettingComponent(SettingsPath);
        Assert.True(loaded.Load());
        Assert.Equal(["A"], loaded.GetAllSettingNames());
        Assert.Equal("plain", loaded.GetString("A"));
    }
}
