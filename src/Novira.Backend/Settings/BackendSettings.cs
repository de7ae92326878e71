using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Novira.Backend.Storage;

namespace Novira.Backend.Settings;

/// <summary>
/// The back end's tunables, from "settings.json" in the data folder (written with the defaults on first
/// start). "options" is the list the client reads at start-up; the rest is for the server only.
/// </summary>
public sealed class BackendSettings
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions FileJson = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new JsonStringEnumConverter() },
    };

    [JsonPropertyName("options")]
    public Dictionary<string, string> Options { get; set; } = DefaultOptions();

    /// <summary>Coins on a new account.</summary>
    [JsonPropertyName("new_account_coins")]
    public int NewAccountCoins { get; set; } = 200;

    [JsonPropertyName("video_cooldown_hours")]
    public double VideoCooldownHours { get; set; } = 3;

    [JsonPropertyName("pass_hours")]
    public double PassHours { get; set; } = 24;

    [JsonPropertyName("sign_up_code_minutes")]
    public int SignUpCodeMinutes { get; set; } = 10;

    /// <summary>How long a verified sign-up may take to fill in the registration form.</summary>
    [JsonPropertyName("sign_up_register_minutes")]
    public int SignUpRegisterMinutes { get; set; } = 30;

    /// <summary>A PostgreSQL connection string to keep the data in instead of the SQLite file; the command line's --postgres wins.</summary>
    [JsonPropertyName("postgres")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Postgres { get; set; }

    /// <summary>The key a game client must carry in its connection request.</summary>
    [JsonPropertyName("connection_key")]
    public string ConnectionKey { get; set; } = Novira.Shared.Network.ConnectionParameters.DefaultConnectionKey;

    [JsonPropertyName("sign_up_max_wrong_codes")]
    public int SignUpMaxWrongCodes { get; set; } = 5;

    /// <summary>How many codes one phone number may ask for within an hour.</summary>
    [JsonPropertyName("sign_up_codes_per_hour")]
    public int SignUpCodesPerHour { get; set; } = 10;

    /// <summary>How many codes one source address may ask for within an hour, whatever the numbers.</summary>
    [JsonPropertyName("sign_up_codes_per_source_per_hour")]
    public int SignUpCodesPerSourcePerHour { get; set; } = 30;

    /// <summary>How many codes the server sends within an hour in all.</summary>
    [JsonPropertyName("sign_up_codes_per_hour_total")]
    public int SignUpCodesPerHourTotal { get; set; } = 300;

    [JsonPropertyName("league_week_starts_on")]
    public DayOfWeek LeagueWeekStartsOn { get; set; } = DayOfWeek.Saturday;

    /// <summary>The time zone of the league's midnight, as minutes east of UTC (210 = UTC+03:30).</summary>
    [JsonPropertyName("league_utc_offset_minutes")]
    public int LeagueUtcOffsetMinutes { get; set; } = 210;

    [JsonPropertyName("leaderboard_page_size")]
    public int LeaderboardPageSize { get; set; } = 20;

    [JsonPropertyName("max_avatar_bytes")]
    public int MaxAvatarBytes { get; set; } = 2 * 1024 * 1024;

    [JsonPropertyName("bots")]
    public BotSettings Bots { get; set; } = new();

    public static string ClientVersion
    {
        get
        {
            var version = typeof(BackendSettings).Assembly.GetName().Version ?? new Version(0, 0, 0);
            return version.ToString(3);
        }
    }

    /// <summary>Option keys in the order they are answered, with their values for a fresh data folder.</summary>
    public static Dictionary<string, string> DefaultOptions() => new()
    {
        ["live_version"] = ClientVersion,
        ["force_update"] = "false",
        ["start_game_coins_needed"] = "50",
        ["bomb_powerup_coins"] = "20",
        ["correct_answer_powerup_coins"] = "40",
        ["one_day_unlimited_games_coins"] = "300",
        ["one_day_chat_coins_needed"] = "100",
        ["video_reward_coins_amount"] = "30",
        ["first_plan_coins_amount"] = "500",
        ["second_plan_coins_amount"] = "1200",
        ["third_plan_coins_amount"] = "2500",
        ["forth_plan_coins_amount"] = "6500",
        ["fifth_plan_coins_amount"] = "15000",
        ["first_plan_price"] = "5000",
        ["second_plan_price"] = "10000",
        ["third_plan_price"] = "18000",
        ["forth_plan_price"] = "40000",
        ["fifth_plan_price"] = "80000",
        ["league_first_place_reward"] = "1000",
        ["league_second_place_reward"] = "500",
        ["league_third_place_reward"] = "250",
        ["daily_reward_first_day_coins"] = "20",
        ["daily_reward_second_day_coins"] = "30",
        ["daily_reward_third_day_coins"] = "40",
        ["daily_reward_forth_day_coins"] = "50",
        ["daily_reward_fifth_day_coins"] = "75",
        ["daily_reward_tenth_day_coins"] = "150",
        ["daily_reward_fifteenth_day_coins"] = "250",
        ["daily_reward_twentieth_day_coins"] = "400",
        ["daily_reward_thirtieth_day_coins"] = "1000",
    };

    /// <summary>Plan number (1 to 5, as on the shop's buttons) to its option key prefix.</summary>
    public static readonly IReadOnlyList<string> PlanPrefixes = ["first", "second", "third", "forth", "fifth"];

    /// <summary>Reads the file, writing it with the defaults when it is missing; absent keys take their defaults.</summary>
    public static BackendSettings LoadOrCreate(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        PrivateFiles.Restrict(path);
        if (!File.Exists(path))
        {
            var fresh = new BackendSettings();
            WriteAtomically(path, JsonSerializer.Serialize(fresh, FileJson));
            return fresh;
        }
        BackendSettings? loaded;
        try
        {
            loaded = JsonSerializer.Deserialize<BackendSettings>(File.ReadAllText(path), FileJson);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid: {e.Message}", e);
        }
        loaded ??= new BackendSettings();
        loaded.Options = WithDefaults(loaded.Options);
        loaded.Bots ??= new BotSettings();
        return loaded;
    }

    /// <summary>The option's value, or null when it is not set.</summary>
    public string? Option(string key) => Options.TryGetValue(key, out var value) ? value : null;

    /// <summary>A numeric option; a missing or non-numeric value counts as the built-in default.</summary>
    public int OptionInt(string key)
    {
        if (int.TryParse(Option(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
        return int.Parse(DefaultOptions().GetValueOrDefault(key, "0"), CultureInfo.InvariantCulture);
    }

    public int LeaguePrize(int place) => place switch
    {
        1 => OptionInt("league_first_place_reward"),
        2 => OptionInt("league_second_place_reward"),
        3 => OptionInt("league_third_place_reward"),
        _ => 0,
    };

    private static Dictionary<string, string> WithDefaults(Dictionary<string, string>? fromFile)
    {
        var merged = DefaultOptions();
        if (fromFile is null) return merged;
        foreach (var (key, value) in fromFile) merged[key] = value;
        return merged;
    }

    private static void WriteAtomically(string path, string text)
    {
        var temp = path + ".tmp";
        // A temp file left by a crash keeps its mode when opened again: start a new one, created private.
        File.Delete(temp);
        using (var stream = new FileStream(temp, PrivateFiles.Options(FileMode.CreateNew)))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
