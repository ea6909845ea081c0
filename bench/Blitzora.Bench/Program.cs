using BenchmarkDotNet.Running;
using Blitzora.Bench.SocketIO;

namespace Blitzora.Bench;

public static class BenchMain
{
    public static async Task<int> Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            // A quick look without BenchmarkDotNet's full runs: average time and bytes of the frame benchmark.
            case "--frame-quick":
                FrameQuick.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2000);
                return 0;

            // The same for the match's field: 16 animated avatars during a question.
            case "--field-quick":
                FrameQuick.RunField(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2000);
                return 0;

            // Process-level load tests that BenchmarkDotNet cannot host: they measure separate server processes.
            case "socketio-load":
                return await LoadRunner.RunAsync(args[1..]);
            case "match-load":
                return await MatchLoad.RunAsync(args[1..]);
            case "socketio-server":
                await BenchServer.RunAsync(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
                return 0;
        }

        RunBenchmarks(args);
        return 0;
    }

    // Kept out of Main so that the server processes of the load tests never load BenchmarkDotNet (its code
    // would count in their memory).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void RunBenchmarks(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
}
