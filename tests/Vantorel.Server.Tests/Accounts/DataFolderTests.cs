/*
 * Checks Unix file modes: a server start must create its folders and database files with the modes
 * in PrivateFiles, and opening an existing database must narrow wider ones. Both tests return
 * early on Windows, which has no such modes.
 */
using Vantorel.Server.Storage;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Accounts;

public class DataFolderTests
{
    [Fact]
    public async Task TheDataFolderAndTheDatabaseAreTheOwnersAlone()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var data = new TestData();
        string dir = Path.Combine(data.Root, "fresh", "server"); // neither folder exists yet
        await using (var harness = await ServerHarness.StartAsync(o => o with { DataDir = dir }, data))
        {
            await using var client = await harness.ConnectAsync();
            await client.LoginAsync("private");
            Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(dir));
            Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(dir)!));
            // The pattern also matches side files that SQLite may keep next to an open database,
            // so the check runs while the server is up. The path in the tuple names the offending
            // file on failure.
            foreach (string file in Directory.GetFiles(dir, AccountStore.FileName + "*"))
                Assert.Equal((file, PrivateFiles.FileMode), (file, File.GetUnixFileMode(file)));
        }
    }

    [Fact]
    public void AnExistingDatabaseReadableByOthersIsTightened()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var data = new TestData();
        string db = Path.Combine(data.ServerDir, AccountStore.FileName);
        using (AccountStore.Open(data.ServerDir)) { }
        // The first open only creates the file. Read access for others is added while it is
        // closed, so the second open has to remove it.
        File.SetUnixFileMode(db, PrivateFiles.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (AccountStore.Open(data.ServerDir))
            Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(db));
    }
}
