using Novira.Engine;

namespace Network;

/// <summary>
/// Downloaded pictures, kept as files directly in the data folder under their cache names. A file that cannot
/// be read or written is treated as absent: the picture is simply downloaded (again), never a crash.
/// </summary>
internal sealed class PictureCache(string directory, Log log)
{
    public string PathOf(string fileName) => Path.Combine(directory, fileName);

    /// <summary>The cached bytes, or null when there is no readable file.</summary>
    public byte[]? TryRead(string fileName)
    {
        var path = PathOf(fileName);
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cached picture {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Replaces the file in one step (temporary file, then rename), so a reader never sees half a picture.
    /// Each write uses its own temporary file because two downloads of one picture may finish together.
    /// </summary>
    public bool TryWrite(string fileName, byte[] bytes)
    {
        var path = PathOf(fileName);
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(directory);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Picture {path} could not be cached: {e.Message}");
            TryDeleteFile(temporary);
            return false;
        }
    }

    public void TryDelete(string fileName)
    {
        var path = PathOf(fileName);
        if (File.Exists(path) && !TryDeleteFile(path))
            log.Warning($"Cached picture {path} could not be deleted.");
    }

    private static bool TryDeleteFile(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
