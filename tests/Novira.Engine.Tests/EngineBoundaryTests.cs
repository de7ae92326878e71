using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Novira.Engine.Tests;

/// <summary>
/// The engine is generic: the game hands it its name, folders and fonts, and the core (scene, nodes, components,
/// sequences, hosts) does not reach up into the UI layer, which builds on it.
/// </summary>
public sealed partial class EngineBoundaryTests
{
    private static readonly string EngineSource = Locate();

    private static string Locate([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "Novira.Engine"));

    private static IEnumerable<(string File, int Line, string Text)> Lines(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(EngineSource, folder), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
                continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
                yield return (Path.GetRelativePath(EngineSource, file), i + 1, lines[i]);
        }
    }

    [Fact]
    public void The_engine_names_neither_the_game_nor_its_fonts()
    {
        var found = Lines(".")
            .Where(line => GameWords().IsMatch(NamespaceName().Replace(line.Text, "")))
            .Select(line => $"{line.File}:{line.Line}: {line.Text.Trim()}")
            .ToList();

        Assert.Empty(found);
    }

    [Theory]
    [InlineData("Core")]
    [InlineData("Hosts")]
    public void The_core_does_not_use_the_ui_layer(string folder)
    {
        var found = Lines(folder)
            .Where(line => UiReference().IsMatch(line.Text))
            .Select(line => $"{line.File}:{line.Line}: {line.Text.Trim()}")
            .ToList();

        Assert.Empty(found);
    }

    [GeneratedRegex(@"novira|vazirmatn|\.ttf", RegexOptions.IgnoreCase)]
    private static partial Regex GameWords();

    // The assembly's own namespace is a name of the engine, not of the game.
    [GeneratedRegex(@"\bNovira\.Engine\b")]
    private static partial Regex NamespaceName();

    // A UI type is reachable only through its namespace: a using of it or a qualified name.
    [GeneratedRegex(@"\bUI\.|Engine\.UI\b")]
    private static partial Regex UiReference();
}
