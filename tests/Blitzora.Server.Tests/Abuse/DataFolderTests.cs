using Blitzora.Server.Tests.Backend;
using Microsoft.Data.Sqlite;

namespace Blitzora.Server.Tests.Abuse;

/// <summary>A data folder the server cannot trust (damaged database, another server on it) stops the start with one line.</summary>
[Collection(ServerProcessCollection.Name)]
public class DataFolderTests
{
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "blitzora-folder-" + Guid.NewGuid().ToString("N"));

    /// <summary>A database with enough rows to have interior pages, closed so that everything is in the main file.</summary>
    private static async Task<string> FilledDatabaseAsync()
    {
        var data = NewFolder();
        var host = await BackendHost.StartAsync(new Dictionary<string, string?> { ["Backend:AnalyticsBytesPerMinute"] = "100000000" }, data);
        try
        {
            for (var i = 0; i < 20; i++)
            {
                var batch = "[" + string.Join(",", Enumerable.Range(0, 50).Select(n => $$"""{"i":{{n}},"pad":"{{new string('p', 200)}}"}""")) + "]";
                (await host.PostRawAsync("/analytics", Bytes.Utf8(batch), "application/json")).AssertSuccess();
            }
        }
        finally
        {
            await host.DisposeAsync();
        }
        SqliteConnection.ClearAllPools();
        return data;
    }

    private static void Overwrite(string file, long offset, int count)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Write);
        stream.Position = offset;
        stream.Write(Enumerable.Repeat((byte)0xA5, count).ToArray());
    }

    [Theory]
    [InlineData("header", "not a database")]
    [InlineData("page", "damaged")]
    [InlineData("unopenable", "unable to open")]
    public async Task ADamagedDatabaseStopsTheStartWithOneLineNamingTheFile(string damage, string expected)
    {
        var data = await FilledDatabaseAsync();
        var db = Path.Combine(data, "blitzora.db");
        var length = new FileInfo(db).Length;
        Assert.True(length > 64 * 4096, $"only {length} bytes");
        if (damage == "header")
        {
            Overwrite(db, 0, 100);
        }
        else if (damage == "unopenable")
        {
            // Tests may run as root, to whom file modes are no obstacle: a folder in the file's place is.
            File.Delete(db);
            Directory.CreateDirectory(db);
        }
        else
        {
            // Pages in the middle of the analytics table, past the header page.
            Overwrite(db, (length / 4096 / 2) * 4096, 4096 * 4);
        }

        await using var server = await ServerProcess.StartAsync(data);
        Assert.True(server.HasExited, "started on a damaged database: " + server.Output);
        Assert.Equal(1, server.ExitCode);
        var lines = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines, l => l.StartsWith("Blitzora server not started:", StringComparison.Ordinal));
        Assert.Contains(db, line);
        Assert.Contains(expected, line);
        Assert.DoesNotContain(lines, l => l.StartsWith("at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ASecondServerOnTheSameDataFolderIsRefused()
    {
        var data = NewFolder();
        await using var first = await ServerProcess.StartAsync(data);
        Assert.False(first.HasExited, first.Output);

        await using var second = await ServerProcess.StartAsync(data);
        Assert.True(second.HasExited, "a second server started: " + second.Output);
        Assert.Equal(1, second.ExitCode);
        Assert.Contains("already using the data folder " + data, second.Output);

        // In one process too (an embedded server next to a standalone one).
        await using var third = await BackendHost.StartAsync(dataDirectory: NewFolder());
        var error = await Assert.ThrowsAsync<DataFolderException>(() => BackendHost.StartAsync(dataDirectory: third.DataDirectory));
        Assert.Contains("already using the data folder", error.Message);

        // The first still serves.
        using var http = new HttpClient { BaseAddress = first.BaseAddress };
        Assert.True((await http.PostAsync("status", null)).IsSuccessStatusCode);
    }
}
