using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Misc;

/// <summary>The serializer settings shared by the game, chat and daily-reward documents.</summary>
public static class Converter
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        // The reader's own date detection stamps a zone-less text with the machine's local offset; leaving
        // the parsing to the converter below reads such a text as UTC and keeps any offset that is written.
        DateParseHandling = DateParseHandling.None,
        DateFormatHandling = DateFormatHandling.IsoDateFormat,
        Converters = { new IsoDateTimeConverter { DateTimeStyles = DateTimeStyles.AssumeUniversal } },
    };

    // Building a serializer from the settings on every call, as JsonConvert does, costs about ten times the
    // reading or writing of a game document itself. One built once does the same work: like JsonConvert it
    // rejects text after the document, and it is safe to share between threads.
    private static readonly JsonSerializer Serializer = CreateSerializer();

    /// <summary>Writes a document exactly as <c>JsonConvert.SerializeObject(value, Settings)</c> does.</summary>
    internal static string Write(object value)
    {
        using var text = new StringWriter(new System.Text.StringBuilder(1024), CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text) { Formatting = Serializer.Formatting })
            Serializer.Serialize(writer, value);
        return text.ToString();
    }

    /// <summary>Reads a document exactly as <c>JsonConvert.DeserializeObject&lt;T&gt;(json, Settings)</c> does.</summary>
    /// <exception cref="JsonException">The text is not such a document; a bad date names where it stands.</exception>
    internal static T? Read<T>(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json));
        try
        {
            return Serializer.Deserialize<T>(reader);
        }
        catch (FormatException e)
        {
            // The date converter reports an unreadable date without saying which key held it.
            throw new JsonSerializationException($"Unreadable value at '{reader.Path}': {e.Message}", e);
        }
    }

    private static JsonSerializer CreateSerializer()
    {
        var serializer = JsonSerializer.Create(Settings);
        serializer.CheckAdditionalContent = true;
        return serializer;
    }
}
