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
    /// <summary>Where a settings file that could not be read is kept, for the player to mend or delete.</summary>
    public const string DamagedFileName = "settings.damaged.json";
    /// <summary>Whom credentials belong to when the client runs its own back end.</summary>
    public const string LocalBackendIdentity = "local";
    public const string DamagedNotice = "فایل تنظیمات خراب بود؛ کنار گذاشته شد و تنظیمات پیش‌فرض به کار رفت";
    public const string BadAddressNotice = "نشانی وب‌سرویس در تنظیمات درست نیست؛ نشانی پیش‌فرض به کار رفت";

    private string? _backendIdentity;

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

    /// <summary>
    /// The game server that stored credentials belong to: "local" for the back end the client runs itself, else
    /// the address and port. Fixed once the embedded back end has filled in its own address.
    /// </summary>
    [JsonIgnore]
    public string BackendIdentity
    {
        get => _backendIdentity ?? (UsesLocalBackend ? LocalBackendIdentity : $"{ServerAddress}:{ServerPort}");
        set => _backendIdentity = value;
    }

    /// <summary>
    /// Completes once the back end these settings name can be asked: at once for a remote one, once it runs for
    /// the one the client starts itself beside its loading screen (the addresses are filled in by then).
    /// </summary>
    [JsonIgnore]
    public Task BackendReady { get; private set; } = Task.CompletedTask;

    /// <summary>The embedded back end is starting; <paramref name="ready"/> completes once the addresses point at it.</summary>
    public void StartsBackend(Task ready) => BackendReady = ready;

    /// <summary>What the player is told in the window about a settings file that had to be mended, if anything.</summary>
    [JsonIgnore]
    public string? Notice { get; private set; }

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
    /// Reads the settings file (a missing file is created with the defaults; an unreadable one is moved aside to
    /// <see cref="DamagedFileName"/> and the defaults are written in its place; a web address that cannot be used
    /// falls back to its default alone), then applies the overrides by key.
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
        if (WebApiBaseUrl.Length > 0)
            Network.WebApiAddress.FromSetting(WebApiBaseUrl);
        if (PayUrl.Length > 0 && !IsWebPage(PayUrl))
            throw new ArgumentException($"pay_url must be an http or https address, not '{PayUrl}'");
    }

    private static bool IsWebPage(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Host.Length > 0
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    /// <summary>The web addresses a file gives that cannot be used go back to their defaults; the rest of the file stands.</summary>
    private void MendAddresses(string path, Action<string> log)
    {
        try
        {
            if (WebApiBaseUrl.Length > 0)
                Network.WebApiAddress.FromSetting(WebApiBaseUrl.TrimEnd('/'));
        }
        catch (ArgumentException e)
        {
            log($"Settings file {path}: web_api_base_url cannot be used ({e.Message}); using the default.");
            WebApiBaseUrl = "";
            Notice = BadAddressNotice;
        }
        if (PayUrl.Length > 0 && !IsWebPage(PayUrl.TrimEnd('/')))
        {
            log($"Settings file {path}: pay_url '{PayUrl}' is not a web address; using the default.");
            PayUrl = "";
            Notice = BadAddressNotice;
        }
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
            settings.MendAddresses(path, log);
            settings.Validate();
            return settings;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            var aside = Path.Combine(Path.GetDirectoryName(path)!, DamagedFileName);
            log($"Settings file {path} is unreadable ({e.Message}); it is kept as {aside} and the defaults are used.");
            var defaults = new ClientSettings { Notice = DamagedNotice };
            try
            {
                File.Move(path, aside, overwrite: true);
                TryWrite(defaults, path, log);
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                log($"Could not move {path} aside: {moveFailure.Message}");
            }
            return defaults;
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
