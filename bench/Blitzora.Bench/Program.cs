using BenchmarkDotNet.Running;

namespace Blitzora.Bench;

public static class BenchMain
{
    public static void Main(string[] args)
    {
        // A quick look without BenchmarkDotNet's full runs: average time and bytes of the frame benchmark.
        if (args.Length > 0 && args[0] == "--frame-quick")
        {
            FrameQuick.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2000);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
    }
}
