/*
 * Starts the server on a data folder that does not exist yet and checks the Unix modes it leaves:
 * 0700 for the folder and 0600 for the database. It then widens the database's mode and starts the
 * server again on the same folder. Windows has no such modes, so the test returns at once there.
 */
namespace Tavelin.Server.Tests;

public sealed class DataFileModeTests
{
    [Fact]
    public async Task The_data_folder_and_database_are_the_owners_alone_and_an_older_database_is_narrowed()
    {
        if (OperatingSystem.IsWindows()) return;
        var root = Directory.CreateTempSubdirectory("tavelin-modes-").FullName;
        try
        {
            var data = Path.Combine(root, "server", "data");
            await using (var server = await ServerHost.StartOnLoopbackAsync(new ServerOptions { DataDirectory = data, SignKey = TestServer.SignKey, ConsoleLogging = false }))
            {
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                await http.GetAsync("/");
            }
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
            var db = Path.Combine(data, "tavelin.db");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db));

            // Sets 0644, which lets group and others read. The empty block below starts and stops
            // the server, and that alone must restore 0600.
            File.SetUnixFileMode(db, (UnixFileMode)0b110_100_100);
            await using (await ServerHost.StartOnLoopbackAsync(new ServerOptions { DataDirectory = data, SignKey = TestServer.SignKey, ConsoleLogging = false })) { }
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
