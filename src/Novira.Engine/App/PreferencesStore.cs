using System.Globalization;
using System.Text.Json;

namespace Novira.Engine;

/// <summary>
/// A persistent key/value store of ints and strings in one JSON file. Every change is written at once and
/// atomically (temp file, flush to disk, rename), so a crash never leaves half a file. The file is private to
/// the user (mode 0600 on Unix) because it holds the sign-in token. A file that cannot be read is moved
/// aside (".damaged-&lt;time&gt;") and the store starts empty, so the game falls back to its defaults.
/// </summary>
public sealed class PreferencesStore
{
    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Log? _log;

    /// <summary>Opens (or starts) the store kept in <paramref name="path"/>.</summary>
    public PreferencesStore(string path, Log? log = null)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where the damaged file was moved when this store opened, if it was.</summary>
    public string? DamagedCopyPath { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var value) ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _strings.TryGetValue(key, out var value) ? value : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        var changed = _strings.Remove(key) | !_ints.TryGetValue(key, out var old) || old != value;
        _ints[key] = value;
        if (changed)
            Save();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var changed = _ints.Remove(key) | !_strings.TryGetValue(key, out var old) || old != value;
        _strings[key] = value;
        if (changed)
            Save();
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key))
            Save();
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        Save();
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

    private void Save()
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
            WriteJson(stream);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }

    private void WriteJson(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        writer.WriteStartObject("ints");
        foreach (var (key, value) in _ints)
            writer.WriteNumber(key, value);
        writer.WriteEndObject();
        writer.WriteStartObject("strings");
        foreach (var (key, value) in _strings)
            writer.WriteString(key, value);
        writer.WriteEndObject();
        writer.WriteEndObject();
    }
}
