/*
 * Locates the content root by climbing from the current directory towards the drive root, and
 * derives the sibling fonts folder from it without checking that it exists.
 */
namespace Novira.ContentGenerator;

internal static class ContentFolder
{
    /// <summary>assets/content of the repository that holds the current directory.</summary>
    public static string Find()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "content");
            // Requiring the generator subfolder stops an unrelated assets/content from matching.
            if (Directory.Exists(Path.Combine(candidate, "generator")))
                return candidate;
        }

        throw new DirectoryNotFoundException("Run the generator from inside the repository (no assets/content found above "
                                             + Environment.CurrentDirectory + ").");
    }

    public static string Fonts(string contentRoot) => Path.GetFullPath(Path.Combine(contentRoot, "..", "fonts"));
}
