using System.Text.Json.Nodes;

namespace Novira.Shared.Tests;

/// <summary>Files under fixtures/: a five-round game document as the server writes it, and that document
/// packed by another DEFLATE encoder (python's zlib at level 9, raw: wbits -15).</summary>
internal static class Fixtures
{
    public static string GameJson => File.ReadAllText(PathOf("game.json"));

    public static byte[] GameJsonDeflatedByZlib => File.ReadAllBytes(PathOf("game.json.deflate"));

    /// <summary>The game document with one edit made to its tree.</summary>
    public static string GameJsonWith(Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(GameJson)!.AsObject();
        edit(root);
        return root.ToJsonString();
    }

    private static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", name);
}
