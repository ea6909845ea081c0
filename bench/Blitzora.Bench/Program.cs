using BenchmarkDotNet.Running;

namespace Blitzora.Bench;

public static class BenchMain
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "match-load")
        {
            return MatchLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
        }
        BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
        return 0;
    }
}
