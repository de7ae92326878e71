using Newtonsoft.Json;

namespace Misc;

public enum BlockState : byte
{
    None = 0,
    Blocked = 1,
}

/// <summary>One line of a stored conversation.</summary>
public class Chat
{
    /// <summary><see cref="JsonPlayer.PlayerOne"/> or <see cref="JsonPlayer.PlayerTwo"/>.</summary>
    [JsonProperty("sender", Required = Required.Always)]
    public JsonPlayer Sender;

    [JsonProperty("message", Required = Required.AllowNull)]
    public string Message = "";

    [JsonProperty("time", Required = Required.Always)]
    public DateTimeOffset Time;

    [JsonProperty("sent_when_blocked", Required = Required.Always)]
    public bool SentWhenBlocked;
}

/// <summary>A stored conversation between the two players of a pair.</summary>
public class JsonChats
{
    /// <summary>Oldest first.</summary>
    [JsonProperty("chats", Required = Required.AllowNull)]
    public List<Chat> Chats = new();

    [JsonProperty("player_one_block_state", Required = Required.Always)]
    public BlockState PlayerOneBlockState;

    [JsonProperty("player_two_block_state", Required = Required.Always)]
    public BlockState PlayerTwoBlockState;
}

public static class JsonChatsExtensions
{
    /// <exception cref="JsonException">The text is not JSON, lacks a key or holds null for a value key.</exception>
    public static JsonChats ToJsonChats(this string json) =>
        Converter.Read<JsonChats>(json)
        ?? throw new JsonSerializationException("The chat document is empty.");

    public static string ToJson(this JsonChats chats) => Converter.Write(chats);

    public static string Compress(this JsonChats chats) => Compression.Compress(chats.ToJson());
}
