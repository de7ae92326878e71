/*
 * Stamps each message with UTC time and level and flushes it before checking the size, so the line
 * that crosses the limit stays in the file being retired. The first write opens the stream, and
 * the first write after a rotation or a dispose opens it again.
 */
using System.Globalization;
using System.Text;

namespace Novira.Engine;

/// <summary>
/// Appends lines to a log file in the data folder and starts a new file when it grows past
/// <see cref="MaxBytes"/>, keeping <see cref="KeptFiles"/> older ones ("app.1.log" is the newest of them for "app.log").
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    private readonly string _path;
    private StreamWriter? _writer;

    public RotatingFileLogSink(string path, long maxBytes = 1024 * 1024, int keptFiles = 3)
    {
        _path = path;
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public long MaxBytes { get; }
    public int KeptFiles { get; }
    public string FilePath => _path;

    public void Write(LogLevel level, string message)
    {
        var writer = _writer ??= Open();
        var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        writer.Write(stamp);
        writer.Write(' ');
        writer.Write(level.ToString().ToUpperInvariant());
        writer.Write(' ');
        writer.WriteLine(message);
        writer.Flush();
        // The stream is opened for append, so this length includes text left by earlier runs.
        if (writer.BaseStream.Length >= MaxBytes)
            Rotate();
    }

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }

    private StreamWriter Open() => new(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite),
        new UTF8Encoding(false));

    private void Rotate()
    {
        // Closes the file before it is renamed, and clears the writer so the next message opens a
        // fresh one.
        Dispose();
        var stem = Path.Combine(Path.GetDirectoryName(_path)!, Path.GetFileNameWithoutExtension(_path));
        var extension = Path.GetExtension(_path);
        File.Delete($"{stem}.{KeptFiles}{extension}");
        // Runs from oldest to newest so each target name is already free: with 3 kept, .3 is
        // deleted, .2 becomes .3, then .1 becomes .2.
        for (var i = KeptFiles - 1; i >= 1; i--)
        {
            var older = $"{stem}.{i}{extension}";
            if (File.Exists(older))
                File.Move(older, $"{stem}.{i + 1}{extension}");
        }
        if (KeptFiles > 0)
            File.Move(_path, $"{stem}.1{extension}");
        else
            File.Delete(_path);
    }
}
