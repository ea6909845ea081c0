using System.Globalization;
using Blitzora.Platform;
using Blitzora.Server;
using Microsoft.Extensions.DependencyInjection;

namespace Blitzora.Tests.Match;

/// <summary>The whole embedded server with match timings of a few seconds: bots at once, short countdown and questions.</summary>
public sealed class ShortMatchServer : IAsyncDisposable
{
    private readonly string dataDirectory;

    private ShortMatchServer(string dataDirectory, EmbeddedServer server)
    {
        this.dataDirectory = dataDirectory;
        Server = server;
    }

    public EmbeddedServer Server { get; }

    /// <summary>The server's data folder (its database, uploads and optional files such as "houseads.json").</summary>
    public string DataDirectory => dataDirectory;

    /// <summary>The REST base address without its trailing "/".</summary>
    public string BaseUrl => Server.BaseAddress.ToString().TrimEnd('/');

    /// <param name="settings">Settings added to (or replacing) the short timings.</param>
    /// <param name="services">Replaces server services (a mission catalogue, say).</param>
    public static async Task<ShortMatchServer> StartAsync(int frenzyQuestions, double answerTime, IDictionary<string, string?>? settings = null,
        Action<IServiceCollection>? services = null)
    {
        var directory = Path.Combine(Path.GetTempPath(), "blitzora-match-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var values = new Dictionary<string, string?>
        {
            ["Backend:LoginPerMinute"] = "100000",
            ["Backend:LoginPerDevicePerMinute"] = "100000",
            ["Game:BotsDelay"] = "0.2",
            ["Game:BotInterval"] = "0.1",
            ["Game:CountdownDuration"] = "0.5",
            ["Game:FirstQuestionDelay"] = "0.2",
            ["Game:StartDelay"] = "0.3",
            ["Game:JingleTime"] = "0.2",
            ["Game:DispQuestionTime"] = "0.4",
            ["Game:AnswerTime"] = answerTime.ToString(CultureInfo.InvariantCulture),
            ["Game:NextQuestionDelay"] = "0.6",
            ["Game:EndGameDelay"] = "0.3",
            ["Game:Frenzy:NbQuestions"] = frenzyQuestions.ToString(CultureInfo.InvariantCulture),
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            values[key] = value;
        }

        var server = await BlitzoraServer.StartEmbeddedAsync(directory, values, services);
        return new ShortMatchServer(directory, server);
    }

    /// <summary>Real-time frames (see <see cref="HeadlessHost.RunRealTime"/>); a time-out fails with the last log lines.</summary>
    public static void RunRealTime(HeadlessHost host, Func<bool> condition, double seconds)
    {
        if (!host.RunRealTime(condition, TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException("condition not reached; last lines:\n" + string.Join("\n", Log.RecentLines().TakeLast(40)));
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
