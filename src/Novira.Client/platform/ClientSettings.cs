using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Novira.Client.Platform;

/// <summary>
/// Addresses and service keys of the client. Read from "settings.json" in the data folder (written with the
/// defaults on first start so it can be edited) and overridden from the command line. An empty server address,
/// web API address or payment page means: use the back end the client starts in-process on loopback.
/// </summary>
public sealed class ClientSettings
{
    public const string FileName = "settings.json";

    public string ServerAddress { get; set; } = "";
    public int ServerPort { get; set; } = 7376;
    public string ConnectionKey { get; set; } = "41zavqet86";
    /// <summary>Scheme and host of the web API, without a trailing "/", e.g. "https://api.example.org".</summary>
    public string WebApiBaseUrl { get; set; } = "";
    /// <summary>Base address of the payment page, scheme included, without a trailing "/".</summary>
    public string PayUrl { get; set; } = "";
    public string SupportLink { get; set; } = "https://novira.ir/support";
    public string WebSite { get; set; } = "https://novira.ir";
    public string PushAppId { get; set; } = "5f3e91a2-7b4c-4d08-9e6a-21c7f0b8d3e4";
    public string AnalyticsApiKey { get; set; } = "Q7WNB2RTC4YHL8MKE3GS";
    public string AdAppKey { get; set; } = "nvrqkzmdtbhwpfxlgcjasyeuoinvrqkzmdtbhwpfxlgcjasyeuoinvrqkzmdtbhwpfxlgc";
    public string AdZoneId { get; set; } = "5e1f0c7a9b3d42e8a6c1f0d9";

    [JsonIgnore]
    public bool UsesLocalBackend => ServerAddress.Length == 0;

    private static readonly JsonSerializerOptions _json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        WriteIndented = true,
    };

    private static readonly Dictionary<string, PropertyInfo> _byKey = typeof(ClientSettings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite)
        .ToDictionary(p => JsonNamingPolicy.SnakeCaseLower.ConvertName(p.Name), StringComparer.Ordinal);

    /// <summary>The file and command-line names of every setting ("server_address", ...).</summary>
    public static IReadOnlyCollection<string> Keys => _byKey.Keys;

    /// <summary>
    /// Reads the settings file (a missing file is created with the defaults; an unreadable one is left
    /// untouched and the defaults are used), then applies the overrides by key.
    /// </summary>
    public static ClientSettings Load(string dataDirectory, IReadOnlyDictionary<string, string> overrides,
        Action<string> log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var settings = ReadFile(path, log);
        foreach (var (key, value) in overrides)
            settings.Set(key, value);
        return settings;
    }

    /// <summary>Sets one setting from its text form; throws <see cref="ArgumentException"/> for an unknown key or bad value.</summary>
    public void Set(string key, string value)
    {
        if (!_byKey.TryGetValue(key, out var property))
            throw new ArgumentException($"unknown setting '{key}'", nameof(key));
        if (property.PropertyType == typeof(int))
        {
            if (!int.TryParse(value, out var number))
                throw new ArgumentException($"setting '{key}' needs a whole number, not '{value}'", nameof(value));
            property.SetValue(this, number);
        }
        else
        {
            property.SetValue(this, value);
        }
        Validate();
    }

    private void Validate()
    {
        if (ServerPort is < 1 or > 65535)
            throw new ArgumentException($"server_port must be between 1 and 65535, not {ServerPort}");
        WebApiBaseUrl = WebApiBaseUrl.TrimEnd('/');
        PayUrl = PayUrl.TrimEnd('/');
    }

    private static ClientSettings ReadFile(string path, Action<string> log)
    {
        if (!File.Exists(path))
        {
            var defaults = new ClientSettings();
            TryWrite(defaults, path, log);
            return defaults;
        }
        try
        {
            var settings = JsonSerializer.Deserialize<ClientSettings>(File.ReadAllText(path), _json)
                ?? throw new JsonException("the file holds null");
            settings.Validate();
            return settings;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            log($"Settings file {path} is unreadable ({e.Message}); using the defaults.");
            return new ClientSettings();
        }
    }

    private static void TryWrite(ClientSettings settings, string path, Action<string> log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(settings, _json));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Could not write the default settings to {path}: {e.Message}");
        }
    }
}
