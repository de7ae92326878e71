using System.Buffers;
using System.Globalization;
using Novira.Engine;

namespace Network;

/// <summary>
/// Downloaded pictures, kept as files directly in the data folder under their cache names. A file that cannot
/// be read or written is treated as absent: the picture is simply downloaded (again), never a crash.
/// </summary>
internal sealed class PictureCache(string directory, Log log)
{
    private const string TemporarySuffix = ".tmp";
    private const int StampLength = 32;
    private static readonly SearchValues<char> HexDigits = SearchValues.Create("0123456789abcdef");

    // A temporary file's stamp starts with this cache's mark, so that the clean-up tells the files this run is
    // writing from those a killed run left behind.
    private readonly string _mark = Random.Shared.NextInt64().ToString("x16", CultureInfo.InvariantCulture);
    private long _writes;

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
        var temporary = TemporaryPathOf(path);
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

    /// <summary>"NAME.STAMP.tmp": the stamp is this cache's mark and the number of the write, 32 hex digits in all.</summary>
    internal string TemporaryPathOf(string path) =>
        string.Create(CultureInfo.InvariantCulture, $"{path}.{_mark}{Interlocked.Increment(ref _writes):x16}{TemporarySuffix}");

    /// <summary>
    /// Deletes the temporary files a run killed in the middle of a write left behind: those of this cache's
    /// naming whose stamp is not this run's. Finished pictures and every other file stay. Runs on a worker thread.
    /// </summary>
    /// <returns>How many were deleted.</returns>
    public int RemoveStaleTemporaryFiles()
    {
        string[] files;
        try
        {
            files = Directory.Exists(directory) ? Directory.GetFiles(directory, "*" + TemporarySuffix) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The picture cache {directory} could not be listed: {e.Message}");
            return 0;
        }
        var removed = 0;
        foreach (var file in files)
        {
            if (IsStale(Path.GetFileName(file)) && TryDeleteFile(file))
                removed++;
        }
        if (removed > 0)
            log.Info($"Removed {removed} temporary files of the picture cache left by an earlier run.");
        return removed;
    }

    private bool IsStale(string name)
    {
        var stem = name.AsSpan(0, name.Length - TemporarySuffix.Length);
        var dot = stem.LastIndexOf('.');
        if (dot <= 0)
            return false;
        var stamp = stem[(dot + 1)..];
        return stamp.Length == StampLength && !stamp.StartsWith(_mark, StringComparison.Ordinal) && stamp.IndexOfAnyExcept(HexDigits) < 0;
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
