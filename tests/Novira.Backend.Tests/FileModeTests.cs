/*
 * Checks the Unix permission bits of the data folder, the database files, the SMS log and the
 * settings file after the back end or the database has opened them. Both tests first create files
 * with wide-open modes, then start the code under test and expect the modes from PrivateFiles. On
 * Windows they return at once and count as passed, since Unix file modes are not supported there.
 */
using Novira.Backend.Settings;
using Novira.Backend.Storage;

namespace Novira.Backend.Tests;

/// <summary>The data folder holds every account and, in sms.log, the sign-up codes: nobody else may read it.</summary>
public sealed class FileModeTests
{
    /// <summary>
    /// Equals octal 644: the owner reads and writes, all others read.
    /// </summary>
    private const UnixFileMode Everyone = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    [Fact]
    public async Task TheDataFolderAndItsFiles_AreTheUsersAlone_AlsoWhenAnOlderVersionLeftThemOpen()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.WriteAllText(Path.Combine(data, "sms.log"), "SMS 09120000000 1234\n");
        File.SetUnixFileMode(Path.Combine(data, "sms.log"), Everyone);
        // A temp file a crash left behind, open to everyone: the settings written through it must not be.
        File.WriteAllText(Path.Combine(data, BackendSettings.FileName + ".tmp"), "{");
        File.SetUnixFileMode(Path.Combine(data, BackendSettings.FileName + ".tmp"), Everyone);

        await using (var server = await TestBackend.StartAsync(data))
        {
            Assert.Equal(0, (await server.PostAsync("/api/checkphone", ("phone_number", "09121234567"))).Code());

            Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(data));
            // PostgreSQL leaves no database file in the folder. The SQLite -wal and -shm files
            // exist only while the database is in use, so the check has to run before the server
            // is disposed.
            string[] databaseFiles = TestDatabase.IsPostgres ? [] : [LocalBackend.DatabaseFileName, LocalBackend.DatabaseFileName + "-wal", LocalBackend.DatabaseFileName + "-shm"];
            foreach (var file in (string[])[.. databaseFiles, "sms.log", BackendSettings.FileName])
                Assert.Equal((file, PrivateFiles.PrivateFileMode), (file, File.GetUnixFileMode(Path.Combine(data, file))));
        }
    }

    [SqliteFact]
    public void ADatabaseMadeOpenBefore_IsMadePrivateWithItsLog()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var path = dir.File("old.db");
        // The block closes this first connection before the mode is widened, so the second
        // Database meets an existing open file.
        using (var db = new Database(path, Timeout.InfiniteTimeSpan))
            db.Write(s => s.Execute("CREATE TABLE t (x INTEGER);"));
        File.SetUnixFileMode(path, Everyone);

        using var reopened = new Database(path, Timeout.InfiniteTimeSpan);
        // The write makes sure there is a -wal file whose mode can be read; it must be checked
        // while the database is still open.
        reopened.Write(s => s.Execute("INSERT INTO t VALUES (1);"));

        Assert.Equal(PrivateFiles.PrivateFileMode, File.GetUnixFileMode(path));
        Assert.Equal(PrivateFiles.PrivateFileMode, File.GetUnixFileMode(path + "-wal"));
    }
}
