using Blitzora.Platform;
using Kelvane.Cache;

namespace Blitzora.Tests.Framework.Cache;

/// <summary>A fresh data directory, settings store and set of cache namespaces per test.</summary>
public abstract class CacheTestBase : IDisposable
{
    protected CacheTestBase()
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost(startup: Hurrah.GameComposition.Start);
        CachableTypes.Register<TestProfile>();
        CachableTypes.Register<TestBadge>();
    }

    protected HeadlessHost Host { get; }

    protected static string CacheDir => CacheManager.CacheDirectory;

    public void Dispose()
    {
        GameStatics.ResetAll();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Forgets every namespace in memory, as a new run of the game would, keeping files and settings.</summary>
    protected static void Restart() => CacheManager.ResetForTests();

    protected static void FlushAndWait(CacheManager cache)
    {
        cache.Flush();
        Assert.True(cache.WaitForWrite(TimeSpan.FromSeconds(10)), "writer did not finish");
    }
}

public sealed class TestBadge
{
    public string? Title { get; set; }
}

public sealed class TestProfile : Cachable
{
    public TestProfile()
    {
    }

    public TestProfile(string key, double seconds, string ns, bool crypto)
        : base(key, seconds, ns, crypto)
    {
    }

    public string? Pseudo { get; set; }

    public int Level;

    public TestBadge? Badge { get; set; }

    public List<int> Scores { get; set; } = [];
}
