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
}
