using System.Diagnostics.CodeAnalysis;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Network;

/// <summary>
/// Reads a web answer into its model the way the server's answers are meant to be read: a member fills the
/// field of exactly its name (letter case included), members the model lacks are ignored, missing members
/// leave the field at its default. Newtonsoft on its own falls back to a case-insensitive match, so objects
/// are read member by member here.
/// </summary>
internal static class WebAnswerReader
{
    private static readonly DefaultContractResolver _resolver = new();

    private static readonly JsonSerializer _serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        ContractResolver = _resolver,
        // Option values are text: keep date-like strings exactly as sent.
        DateParseHandling = DateParseHandling.None,
        Converters = { new ExactNameConverter() },
    });

    /// <summary>Reads <paramref name="json"/> into a new <typeparamref name="T"/>; false when it is not a JSON object of that shape.</summary>
    public static bool TryRead<T>(string json, [NotNullWhen(true)] out T? model, out string? error) where T : class, new()
    {
        model = null;
        try
        {
            var root = Parse(json);
            if (root is not JObject)
            {
                error = $"the answer is {root.Type}, not an object";
                return false;
            }
            model = (T)ExactNameConverter.Fill(typeof(T), (JObject)root, _serializer);
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    private static JToken Parse(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
        var root = JToken.ReadFrom(reader);
        if (reader.Read())
            throw new JsonReaderException($"unexpected content after the answer at position {reader.LinePosition}");
        return root;
    }

    /// <summary>Fills plain classes (the models and their nested records) by exact member name.</summary>
    private sealed class ExactNameConverter : JsonConverter
    {
        public override bool CanConvert(Type objectType) =>
            objectType.IsClass && objectType != typeof(string) && _resolver.ResolveContract(objectType) is JsonObjectContract;

        public override bool CanWrite => false;

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            var token = JToken.Load(reader);
            return token switch
            {
                JObject members => Fill(objectType, members, serializer),
                { Type: JTokenType.Null } => null,
                _ => throw new JsonSerializationException($"expected an object for {objectType.Name}, found {token.Type}"),
            };
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
            throw new NotSupportedException();

        public static object Fill(Type type, JObject members, JsonSerializer serializer)
        {
            var contract = (JsonObjectContract)_resolver.ResolveContract(type);
            var model = contract.DefaultCreator!();
            foreach (var field in contract.Properties)
            {
                if (field.Ignored || !field.Writable || field.PropertyName is null)
                    continue;
                // JObject keeps names as sent and its lookup is ordinal: "Result_Code" does not find "result_code".
                if (!members.TryGetValue(field.PropertyName, out var value) || value.Type == JTokenType.Null)
                    continue;
                field.ValueProvider!.SetValue(model, value.ToObject(field.PropertyType!, serializer));
            }
            return model;
        }
    }
}
