using System.Globalization;
using System.Text.Json;

namespace Novira.Engine;

/// <summary>
/// A persistent key/value store of ints and strings in one JSON file. A change takes effect in memory at once;
/// the file is written off the calling thread, one write for a burst of changes, always atomically (temp file,
/// flush to disk, rename), so a crash never leaves half a file and the frame never waits for the disk. A store
/// of a host holds its changes until the end of the frame; the host flushes it when it shuts down. The file is
/// private to the user (mode 0600 on Unix) because it holds the sign-in token. A file that cannot be read is
/// moved aside (".damaged-&lt;time&gt;") and the store starts empty, so the game falls back to its defaults.
/// Like the scene, a store is used from one thread; only the writer runs beside it, on a copy of the values.
/// </summary>
public sealed class PreferencesStore
{
    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private readonly bool _writesAtFrameEnd;

    // The owning thread's count of changes, and the count the last copy handed to the writer was made at.
    private long _version;
    private long _handedVersion;

    // Shared with the writer's thread, under _gate: the latest copy it has not picked up yet, how many copies
    // were handed over, and how many of those it is done with (writing a copy settles the older ones too).
    private readonly object _gate = new();
    private Values? _pending;
    private long _handedOver;
    private long _settled;
    private volatile bool _lastWriteFailed;
    private int _writesDone;

    /// <summary>Opens (or starts) the store kept in <paramref name="path"/>; each change asks for a write.</summary>
    public PreferencesStore(string path, Log? log = null) : this(path, log, writesAtFrameEnd: false)
    {
    }

    /// <param name="writesAtFrameEnd">Changes wait for <see cref="EndFrame"/>, so a frame's changes are one write.</param>
    internal PreferencesStore(string path, Log? log, bool writesAtFrameEnd)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        _writesAtFrameEnd = writesAtFrameEnd;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where the damaged file was moved when this store opened, if it was.</summary>
    public string? DamagedCopyPath { get; private set; }

    /// <summary>How many times the file has been written.</summary>
    internal int WritesDone => Volatile.Read(ref _writesDone);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var value) ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _strings.TryGetValue(key, out var value) ? value : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        var changed = _strings.Remove(key) | !_ints.TryGetValue(key, out var old) || old != value;
        _ints[key] = value;
        if (changed)
            Changed();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var changed = _ints.Remove(key) | !_strings.TryGetValue(key, out var old) || old != value;
        _strings[key] = value;
        if (changed)
            Changed();
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key))
            Changed();
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        Changed();
    }

    /// <summary>
    /// Hands over what changed and waits until the file holds every change made so far (shutting down; a test
    /// that reads the file). Never called from the frame loop. A write that failed is tried once more.
    /// </summary>
    public void Flush()
    {
        if (_version != _handedVersion || _lastWriteFailed)
            HandOver();
        WaitForWriter();
    }

    /// <summary>Waits until the writer is done with every copy handed to it, without handing it anything.</summary>
    internal void WaitForWriter()
    {
        lock (_gate)
        {
            while (_settled < _handedOver)
                Monitor.Wait(_gate);
        }
    }

    /// <summary>The frame is over: the changes it made go to the file in one write.</summary>
    internal void EndFrame()
    {
        if (_version != _handedVersion)
            HandOver();
    }

    private void Changed()
    {
        _version++;
        if (!_writesAtFrameEnd)
            HandOver();
    }

    /// <summary>
    /// Gives the writer a copy of the values, replacing one it has not picked up yet (only the latest state
    /// matters); the store joins the writer's queue when it is not in it already.
    /// </summary>
    private void HandOver()
    {
        var values = new Values([.. _ints], [.. _strings]);
        _handedVersion = _version;
        bool queued;
        lock (_gate)
        {
            queued = _pending is not null;
            _pending = values;
            _handedOver++;
        }
        if (!queued)
            PreferencesWriter.Enqueue(this);
    }

    /// <summary>On the writer's thread: writes the latest copy handed over, if one is left.</summary>
    internal void WritePending()
    {
        Values? values;
        long handedOver;
        lock (_gate)
        {
            values = _pending;
            _pending = null;
            handedOver = _handedOver;
        }
        if (values is not null)
            TrySave(values);
        lock (_gate)
        {
            _settled = handedOver;
            Monitor.PulseAll(_gate);
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        try
        {
            Parse(File.ReadAllBytes(FilePath));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException)
        {
            _ints.Clear();
            _strings.Clear();
            KeepDamagedCopy(e);
        }
    }

    private void Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("The preferences file is not a JSON object.");
        if (root.TryGetProperty("ints", out var ints))
        {
            foreach (var entry in ints.EnumerateObject())
                _ints[entry.Name] = entry.Value.GetInt32();
        }
        if (root.TryGetProperty("strings", out var strings))
        {
            foreach (var entry in strings.EnumerateObject())
                _strings[entry.Name] = entry.Value.GetString() ?? throw new InvalidDataException($"'{entry.Name}' is null.");
        }
    }

    private void KeepDamagedCopy(Exception reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        DamagedCopyPath = $"{FilePath}.damaged-{stamp}";
        File.Move(FilePath, DamagedCopyPath, overwrite: true);
        _log?.Warning($"Preferences file '{FilePath}' could not be read ({reason.Message}); kept it as '{DamagedCopyPath}' and started from defaults.");
    }

    private void TrySave(Values values)
    {
        try
        {
            Save(values);
            Interlocked.Increment(ref _writesDone);
            _lastWriteFailed = false;
        }
        catch (Exception e)
        {
            // Anything thrown here would end the writer's thread and the process with it; the values stay in memory.
            _lastWriteFailed = true;
            _log?.Warning($"Preferences file '{FilePath}' could not be written ({e.Message}); it is tried again with the next change.");
        }
    }

    private void Save(Values values)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var temp = FilePath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = PrivateFile;
        using (var stream = new FileStream(temp, options))
        {
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(stream.SafeFileHandle, PrivateFile);
            WriteJson(stream, values);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }

    private static void WriteJson(Stream stream, Values values)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        writer.WriteStartObject("ints");
        foreach (var (key, value) in values.Ints)
            writer.WriteNumber(key, value);
        writer.WriteEndObject();
        writer.WriteStartObject("strings");
        foreach (var (key, value) in values.Strings)
            writer.WriteString(key, value);
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    /// <summary>The values as they were when handed to the writer.</summary>
    private sealed record Values(KeyValuePair<string, int>[] Ints, KeyValuePair<string, string>[] Strings);
}
