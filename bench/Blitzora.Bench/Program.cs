using BenchmarkDotNet.Running;
using Blitzora.Bench.SocketIO;

namespace Blitzora.Bench;

public static class BenchMain
{
    public static async Task<int> Main(string[] args)
    {
        // Process-level load tests that BenchmarkDotNet cannot host: they measure separate server processes.
        switch (args.FirstOrDefault())
        {
            case "socketio-load":
                return await LoadRunner.RunAsync(args[1..]);
            case "socketio-server":
                await BenchServer.RunAsync(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
                return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
        return 0;
    }
}
