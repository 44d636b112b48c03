using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Fendal.Framework;

/// <summary>
/// The persistent settings store: typed values by key, kept as text in one JSON document.
/// Writes are visible to reads at once; they reach the disk only on <see cref="Save"/>.
/// </summary>
public sealed partial class SettingComponent
{
    private const int MaxKeepAsideAttempts = 1000;

    /// <summary>
    /// The largest settings document read, far above any real one (the player's record is a few tens of KB). A
    /// larger file, or anything that is not a regular file (a link, a device), is kept aside unread: a read
    /// without a bound follows a link to /dev/zero until the memory runs out.
    /// </summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    // A delegate kept once: sorting with a comparer object makes a new one on every save.
    private static readonly Comparison<string> s_ordinal = string.CompareOrdinal;

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = true,
        // Keeps Chinese text readable in the file; the document is never embedded in HTML.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private readonly Dictionary<string, Entry> _settings = new(StringComparer.Ordinal);
    private readonly System.Buffers.ArrayBufferWriter<byte> _document = new();
    private readonly List<string> _names = [];
    private readonly Lock _fileLock = new();
    private Utf8JsonWriter? _writer;

    // Saves are numbered; the file only ever moves forward to a newer one.
    private long _lastSequence;
    private long _writtenSequence;
    private readonly TimeProvider _timeProvider;
    private readonly string _tempPath;
    private readonly BackgroundSave _backgroundSave;

    // Set when an unreadable file could not be moved out of the way; saving would overwrite it.
    private bool _unreadableFileInPlace;

    // Set when the file on disk holds a value its reader found damaged: it must not become the backup.
    private bool _fileUnfitForBackup;

    // How many settings the file on disk and its backup hold, when known to read back whole; -1 when unknown.
    // Known counts spare every save re-reading both files.
    private int _fileCount = -1;
    private int _backupCount = -1;

    /// <param name="filePath">The settings document; its folder is created on the first save.</param>
    /// <param name="timeProvider">Clock for naming a kept-aside unreadable file; the system clock by default.</param>
    public SettingComponent(string filePath, TimeProvider? timeProvider = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _tempPath = FilePath + ".tmp";
        _timeProvider = timeProvider ?? TimeProvider.System;
        _backgroundSave = new BackgroundSave(this);
    }

    public string FilePath { get; }

    /// <summary>The previous document, refreshed by every save that replaces one.</summary>
    public string BackupFilePath => FilePath + ".bak";

    public int Count => _settings.Count;

    /// <summary>Whether the last <see cref="Load"/> found the file, or its backup, unreadable and kept it aside.</summary>
    public bool FoundUnreadable { get; private set; }

    /// <summary>Whether the last <see cref="Load"/> took the backup's settings, the file being missing or unreadable.</summary>
    public bool TookBackup { get; private set; }

    /// <summary>
    /// Replaces the store with the document on disk. A missing file is an empty store. A file that cannot be read or
    /// parsed (or a folder in its place) is moved aside under a new name and false is returned. In both cases a
    /// backup that reads back whole is taken instead: it is the previous good document.
    /// </summary>
    public bool Load()
    {
        lock (_fileLock)
        {
            return LoadFile();
        }
    }

    private bool LoadFile()
    {
        _settings.Clear();
        _unreadableFileInPlace = false;
        _fileUnfitForBackup = false;
        FoundUnreadable = false;
        TookBackup = false;
        _fileCount = -1;
        _backupCount = -1;
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath))
        {
            RestoreFromBackup("missing");
            return true;
        }

        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        if (TryReadDocument(FilePath, read, out var reason))
        {
            foreach (var (name, value) in read)
            {
                _settings[name] = new Entry(value);
            }

            _fileCount = _settings.Count;
            return true;
        }

        _settings.Clear();
        FoundUnreadable = true;
        var kept = KeepAside(FilePath);
        if (kept is null)
        {
            _unreadableFileInPlace = true;
            Log.Error("Settings file '{0}' is unreadable ({1}) and could not be moved aside; settings will not be saved over it.", FilePath, reason);
        }
        else
        {
            Log.Error("Settings file '{0}' is unreadable ({1}); it is kept as '{2}' and the settings start empty.", FilePath, reason, kept);
        }

        RestoreFromBackup("unreadable");
        return false;
    }

    /// <summary>
    /// Writes the document atomically: a temp file flushed to the disk replaces the old file, which is
    /// first copied to the backup. On failure the previous file is left as it was.
    /// </summary>
    public bool Save()
    {
        var sequence = Interlocked.Increment(ref _lastSequence);
        var document = WriteDocument();
        return WriteFile(document, _settings.Count, sequence);
    }

    /// <summary>
    /// Writes the document as it is now, atomically like <see cref="Save"/>, on a worker thread: the disk's flush
    /// does not hold up the caller. A later save (either kind) always wins over an earlier one still waiting.
    /// </summary>
    public void SaveInBackground()
    {
        var sequence = Interlocked.Increment(ref _lastSequence);
        _backgroundSave.Post(WriteDocument(), _settings.Count, sequence, Log.Current);
    }

    /// <summary>The number the newest save took, of either kind: saves are numbered in the order they were asked for.</summary>
    public long SaveSequence => Interlocked.Read(ref _lastSequence);

    /// <summary>The number of the newest save whose document is on the disk whole (renamed over the file).</summary>
    public long WrittenSequence => Interlocked.Read(ref _writtenSequence);

    /// <summary>Makes sure no background save is still on its way: if one is, the document is written now. For the end of a run.</summary>
    public bool FinishBackgroundSaves() =>
        Interlocked.Read(ref _writtenSequence) >= Interlocked.Read(ref _lastSequence) || Save();

    private bool WriteFile(ReadOnlySpan<byte> document, int count, long sequence)
    {
        lock (_fileLock)
        {
            if (sequence <= _writtenSequence)
            {
                // A newer document is on the disk already.
                return true;
            }

            if (_unreadableFileInPlace)
            {
                if (KeepAside(FilePath) is not { } kept)
                {
                    Log.Error("Save settings to '{0}' failure: an unreadable settings file is still in the way.", FilePath);
                    return false;
                }

                _unreadableFileInPlace = false;
                Log.Error("Unreadable settings file '{0}' is kept as '{1}'.", FilePath, kept);
            }

            var tempPath = _tempPath;
            try
            {
                var folder = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                // Unbuffered: the document is written in one piece, and the game saves every second.
                using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
                {
                    stream.Write(document);
                    stream.Flush(flushToDisk: true);
                }

                if (File.Exists(FilePath) && !_fileUnfitForBackup && IsBetterBackup())
                {
                    File.Copy(FilePath, BackupFilePath, overwrite: true);
                    _backupCount = _fileCount;
                }

                File.Move(tempPath, FilePath, overwrite: true);
                _fileUnfitForBackup = false;
                _fileCount = count;
                Interlocked.Exchange(ref _writtenSequence, sequence);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Error("Save settings to '{0}' failure: {1}", FilePath, ex.Message);
                TryDelete(tempPath);
                return false;
            }
        }
    }

    /// <summary>
    /// Says that the file on disk holds a value found damaged (the document reads, a value in it does not make
    /// sense): the next save replaces the file without making it the backup, which keeps the previous good document.
    /// </summary>
    public void KeepBackupOverCurrentFile()
    {
        lock (_fileLock)
        {
            _fileUnfitForBackup = true;
        }
    }

    /// <summary>The keys in ordinal order.</summary>
    public string[] GetAllSettingNames()
    {
        var names = _settings.Keys.ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    public bool HasSetting(string settingName) => _settings.ContainsKey(CheckName(settingName));

    public bool RemoveSetting(string settingName) => _settings.Remove(CheckName(settingName));

    public void RemoveAllSettings() => _settings.Clear();

    public bool GetBool(string settingName, bool defaultValue = false) =>
        TryGetText(settingName, out var text) && bool.TryParse(text, out var value) ? value : defaultValue;

    public void SetBool(string settingName, bool value) => SetText(settingName, value ? bool.TrueString : bool.FalseString);

    public int GetInt(string settingName, int defaultValue = 0) =>
        TryGetText(settingName, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : defaultValue;

    public void SetInt(string settingName, int value) => SetText(settingName, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string settingName, float defaultValue = 0f) =>
        TryGetText(settingName, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : defaultValue;

    public void SetFloat(string settingName, float value) => SetText(settingName, value.ToString("R", CultureInfo.InvariantCulture));

    public string GetString(string settingName, string defaultValue = "") =>
        TryGetText(settingName, out var text) ? text : defaultValue;

    public void SetString(string settingName, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        SetText(settingName, value);
    }

    /// <summary>
    /// Sets a text given as UTF-8: it is copied into a buffer the setting keeps and reuses, and written to the
    /// document as it stands, so a large value saved often (the player's record) never becomes a string.
    /// <see cref="GetString"/> makes the text when asked. The file is the same as for the same text set by
    /// <see cref="SetString"/>.
    /// </summary>
    public void SetUtf8(string settingName, ReadOnlySpan<byte> utf8Value)
    {
        if (!Utf8.IsValid(utf8Value))
        {
            throw new ArgumentException("The value is not UTF-8 text.", nameof(utf8Value));
        }

        var name = CheckName(settingName);
        if (_settings.TryGetValue(name, out var entry))
        {
            entry.SetUtf8(utf8Value);
        }
        else
        {
            entry = new Entry(string.Empty);
            entry.SetUtf8(utf8Value);
            _settings[name] = entry;
        }
    }

    /// <summary>The record stored as JSON text; default when the key is absent, empty or not a valid record.</summary>
    public T? GetObject<T>(string settingName, JsonTypeInfo<T> typeInfo)
    {
        ArgumentNullException.ThrowIfNull(typeInfo);
        return ReadObject(settingName, text => JsonSerializer.Deserialize(text, typeInfo));
    }

    /// <inheritdoc cref="GetObject{T}(string, JsonTypeInfo{T})"/>
    public T? GetObject<T>(string settingName, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return ReadObject(settingName, text => JsonSerializer.Deserialize<T>(text, options));
    }

    public void SetObject<T>(string settingName, T value, JsonTypeInfo<T> typeInfo)
    {
        ArgumentNullException.ThrowIfNull(typeInfo);
        SetText(settingName, JsonSerializer.Serialize(value, typeInfo));
    }

    public void SetObject<T>(string settingName, T value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        SetText(settingName, JsonSerializer.Serialize(value, options));
    }

    private T? ReadObject<T>(string settingName, Func<string, T?> deserialize)
    {
        if (!TryGetText(settingName, out var text) || text.Length == 0)
        {
            return default;
        }

        try
        {
            return deserialize(text);
        }
        catch (JsonException ex)
        {
            Log.Warning("Setting '{0}' is not a valid {1}: {2}", settingName, typeof(T).Name, ex.Message);
            return default;
        }
    }

    private bool TryGetText(string settingName, out string text)
    {
        if (_settings.TryGetValue(CheckName(settingName), out var entry))
        {
            text = entry.Text;
            return true;
        }

        text = string.Empty;
        return false;
    }

    private void SetText(string settingName, string text)
    {
        var name = CheckName(settingName);
        if (_settings.TryGetValue(name, out var entry))
        {
            entry.SetText(text);
        }
        else
        {
            _settings[name] = new Entry(text);
        }
    }

    private static string CheckName(string settingName)
    {
        ArgumentNullException.ThrowIfNull(settingName);
        return settingName;
    }

    // The document in a buffer the store keeps: saves come every second and would otherwise allocate the whole
    // document (the player's record among it) several times over.
    private ReadOnlySpan<byte> WriteDocument()
    {
        _document.ResetWrittenCount();
        if (_writer is null)
        {
            _writer = new Utf8JsonWriter(_document, s_writerOptions);
        }
        else
        {
            _writer.Reset(_document);
        }

        _names.Clear();
        _names.AddRange(_settings.Keys);
        _names.Sort(s_ordinal);
        _writer.WriteStartObject();
        foreach (var name in _names)
        {
            _settings[name].Write(_writer, name);
        }

        _writer.WriteEndObject();
        _writer.Flush();
        return _document.WrittenSpan;
    }

    private static bool TryParseDocument(byte[] bytes, Dictionary<string, string> settings, out string reason)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        // The reader checks the structure only; bad bytes inside a string would surface later, when it is read.
        if (!Utf8.IsValid(json.Span))
        {
            reason = "the file is not UTF-8 text";
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "the document is not a JSON object";
                return false;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        settings[property.Name] = property.Value.GetString()!;
                        break;
                    case JsonValueKind.Null:
                        break;
                    default:
                        // A hand-edited number, bool or object still reads back through the typed getters.
                        settings[property.Name] = property.Value.GetRawText();
                        break;
                }
            }

            reason = string.Empty;
            return true;
        }
        catch (JsonException ex)
        {
            reason = ex.Message;
            return false;
        }
    }

    /// <summary>Takes the backup's settings when it reads back whole; the main file's trouble is named in the log.</summary>
    private void RestoreFromBackup(string trouble)
    {
        if (!File.Exists(BackupFilePath))
        {
            return;
        }

        var restored = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!TryReadDocument(BackupFilePath, restored, out var reason))
        {
            FoundUnreadable = true;
            // The next saves would make their own backup over it.
            var kept = KeepAside(BackupFilePath);
            Log.Error("Settings backup '{0}' is unreadable too ({1}); it is kept as '{2}'.", BackupFilePath, reason, kept ?? BackupFilePath);
            return;
        }

        if (restored.Count > 0)
        {
            foreach (var (name, value) in restored)
            {
                _settings[name] = new Entry(value);
            }

            _backupCount = restored.Count;
            TookBackup = true;
            Log.Error("Settings file '{0}' is {1}; the {2} settings of its backup '{3}' are taken instead.", FilePath, trouble, restored.Count, BackupFilePath);
        }
    }

    // Only a document that reads back whole becomes the backup, and never one with fewer settings than the backup
    // holds: the saves right after a damaged start hold only a few settings and must not replace the good copy.
    private bool IsBetterBackup()
    {
        if (_fileCount < 0)
        {
            var onDisk = new Dictionary<string, string>(StringComparer.Ordinal);
            if (!TryReadDocument(FilePath, onDisk, out _))
            {
                return false;
            }

            _fileCount = onDisk.Count;
        }

        if (_backupCount < 0)
        {
            var backup = new Dictionary<string, string>(StringComparer.Ordinal);
            _backupCount = File.Exists(BackupFilePath) && TryReadDocument(BackupFilePath, backup, out _) ? backup.Count : 0;
        }

        return _fileCount >= _backupCount;
    }

    private static bool TryReadDocument(string path, Dictionary<string, string> settings, out string reason)
    {
        try
        {
            return TryReadCapped(path, out var bytes, out reason) && TryParseDocument(bytes, settings, out reason);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = ex.Message;
            return false;
        }
    }

    // Only a regular file within the bound is read. Devices, pipes and kernel files report a length of 0 and are
    // never opened (opening a pipe waits for a writer); an empty file has nothing to read either.
    private static bool TryReadCapped(string path, out byte[] bytes, out string reason)
    {
        bytes = [];
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            reason = "it is a link, not a regular file";
            return false;
        }

        var length = info.Length;
        if (length > MaxFileBytes)
        {
            reason = "it is larger than " + (MaxFileBytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB";
            return false;
        }

        reason = string.Empty;
        if (length == 0)
        {
            return true;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        var buffer = new byte[length];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
        }

        // A file that grew while it was read is cut where its length was; the parse refuses what that cut.
        bytes = total == buffer.Length ? buffer : buffer[..total];
        return true;
    }

    /// <summary>Moves a file (or a folder in its place) to a fresh "unreadable" name; returns that name, or null if it could not.</summary>
    private string? KeepAside(string path)
    {
        var stamp = _timeProvider.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = path + ".unreadable-" + stamp;
        for (var attempt = 0; attempt < MaxKeepAsideAttempts; attempt++)
        {
            var candidate = attempt == 0 ? baseName : baseName + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                continue;
            }

            try
            {
                // Without overwrite, a name taken meanwhile fails instead of being replaced.
                if (Directory.Exists(path))
                {
                    Directory.Move(path, candidate);
                }
                else
                {
                    File.Move(path, candidate, overwrite: false);
                }

                return candidate;
            }
            catch (IOException) when (File.Exists(candidate) && File.Exists(path))
            {
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Can not move settings file '{0}' to '{1}': {2}", path, candidate, ex.Message);
                return null;
            }
        }

        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stale temp file is harmless: the next save truncates it.
        }
    }
}
