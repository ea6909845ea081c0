/*
 * Times an event from HandleEvent to its listener, for two payloads of 16 players. Setup builds
 * the host, the connector with its two listeners and both JSON texts once, so the benchmarks don't
 * pay for building them. A benchmark passes its text to HandleEvent and then calls Update on the
 * dispatcher, without which the posted work would not reach the listener.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Blitzora.Platform;
using Hurrah;
using Kelvane.SocketIO;
using Kelvane.Utilities;

namespace Blitzora.Bench;

/// <summary>
/// Cost of one server event from the client's packet callback to the game's callback: payload parsing,
/// decoding into the record, the main-thread post and the dispatch, for a full room of 16 players.
/// </summary>
[MemoryDiagnoser]
public class ConnectorDispatchBench
{
    private const int Players = 16;

    private HeadlessHost host = null!;
    private SocketIOConnector connector = null!;
    private MainThreadUtil dispatcher = null!;
    private string positions = null!;
    private string endQuestion = null!;
    /// <summary>
    /// Running total that the listeners add array lengths to; returning it gives the benchmark a
    /// result that depends on the dispatch having happened.
    /// </summary>
    private int received;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(startup: GameComposition.Start);
        MainThreadUtil.ClearForTests();
        dispatcher = MainThreadUtil.Instance!;
        connector = new GameObject("Connector").AddComponent<SocketIOConnector>();
        connector.AddEventListener<Positions_SC>(GameEvents.UpdatePositions, r => received += ((Positions_SC)r!).positions!.Length);
        connector.AddEventListener<EndQuestion_SC>(GameEvents.EndQuestion, r => received += ((EndQuestion_SC)r!).scores!.Length);

        // Ids have 24 hex digits, 12 fixed and 12 from the index, and already carry their JSON
        // quotes.
        var ids = Enumerable.Range(0, Players).Select(i => $"\"65f1c0de9a7b{i:x12}\"").ToArray();
        // Player i goes to slot i % 5, so slot 0 holds players 0, 5, 10 and 15 and the other slots
        // hold three.
        var slots = string.Join(",", Enumerable.Range(0, 5).Select(k => "[" + string.Join(",", ids.Where((_, i) => i % 5 == k)) + "]"));
        positions = "[{\"positions\":[" + slots + "]}]";

        var scores = new StringBuilder();
        for (var i = 0; i < Players; i++)
        {
            // Player 1 gets 95 points, score 1430, time 12.87 and rank 2. The invariant culture
            // matters, as a decimal comma would break the JSON.
            scores.Append(i > 0 ? "," : "")
                .Append("{\"userId\":").Append(ids[i])
                .Append(",\"questionPoints\":").Append(i % 3 == 0 ? 0 : 100 - i * 5)
                .Append(",\"score\":").Append(1500 - i * 70)
                .Append(",\"totalTime\":").Append((12.5 + i * 0.37).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))
                .Append(",\"status\":\"").Append(i >= 12 ? "ELIMINATED" : "PLAYING")
                .Append("\",\"rank\":").Append(i + 1)
                .Append(",\"label\":\"\"}");
        }

        endQuestion = "[{\"positions\":[" + slots + "],\"scores\":[" + scores + "],\"correctAnswerPos\":2,\"wrongAnswerPos\":[4,1,3],\"nextQuota\":8}]";
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int UpdatePositions16()
    {
        connector.HandleEvent(GameEvents.UpdatePositions, positions);
        dispatcher.Update();
        return received;
    }

    [Benchmark]
    public int EndQuestion16()
    {
        connector.HandleEvent(GameEvents.EndQuestion, endQuestion);
        dispatcher.Update();
        return received;
    }
}
