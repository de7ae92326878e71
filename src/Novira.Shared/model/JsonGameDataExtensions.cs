using Newtonsoft.Json;

namespace Misc;

public static class JsonGameDataExtensions
{
    /// <exception cref="JsonException">The text is not JSON, lacks a key or holds null for a value key.</exception>
    public static JsonGameData ToJsonGameData(this string json) =>
        Converter.Read<JsonGameData>(json) ?? throw new JsonSerializationException("The game document is empty.");

    /// <summary>Writes a game document; the game server is its only writer.</summary>
    public static string ToJson(this JsonGameData data) => Converter.Write(data);
}
