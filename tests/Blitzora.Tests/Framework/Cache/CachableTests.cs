/*
 * Checks records that save themselves to the cache and load themselves back, using TestProfile and
 * the shared host clock. A record may save without force only after a forced save or a successful
 * load, and clearing takes that right away again. Lifetimes are tested by advancing the clock, and
 * persistence by flushing and then restarting the cache.
 */
using Kelvane.Cache;

namespace Blitzora.Tests.Framework.Cache;

[Collection(EngineCollection.Name)]
public class CachableTests : CacheTestBase
{
    [Fact]
    public void SaveInCacheNeedsForceUntilTheRecordCameFromTheCache()
    {
        var profile = new TestProfile { Pseudo = "a" };
        var cache = CacheManager.GetCache("default", true);
        Assert.Equal("TestProfile", profile.CacheKey);

        // A plain save on a fresh record is ignored without an error, so nothing is stored until
        // force is used.
        profile.SaveInCache();
        Assert.False(cache.IsCacheValid("TestProfile"));
        profile.SaveInCache(force: true);
        Assert.True(profile.IsCacheValid());
        Assert.True(profile.CanSaveInCache);

        // The entry is the live object: later changes are what the next flush writes.
        profile.Pseudo = "b";
        FlushAndWait(cache);
        Restart();

        var loaded = new TestProfile();
        Assert.False(loaded.CanSaveInCache);
        Assert.True(loaded.LoadFromCache());
        Assert.Equal("b", loaded.Pseudo);
        Assert.True(loaded.CanSaveInCache);
        loaded.Level = 3;
        // No force is needed here, because the load above marked the record as coming from the
        // cache.
        loaded.SaveInCache();
        Assert.Equal(3, CacheManager.GetCache("default", true).GetData<TestProfile>("TestProfile")!.Level);
    }

    [Fact]
    public void LoadFromCacheCopiesStateAndHonoursTheLifetime()
    {
        var saved = new TestProfile("p", 60, "records", false) { Pseudo = "x", Level = 4, Scores = [9] };
        saved.SaveInCache(force: true);

        var copy = new TestProfile("p", 60, "records", false);
        Assert.True(copy.LoadFromCache());
        Assert.Equal(("x", 4), (copy.Pseudo, copy.Level));
        Assert.Equal([9], copy.Scores);

        // One second past the lifetime of 60, so the entry has expired but is still held.
        Host.Clock.Advance(61);
        var late = new TestProfile("p", 60, "records", false);
        // The order matters. NoClear refuses the expired entry but leaves it, so Forced can still
        // return it; the default mode then refuses and removes it, and the last Forced finds
        // nothing.
        Assert.False(late.LoadFromCache(CacheGetMode.NoClear));
        Assert.True(late.LoadFromCache(CacheGetMode.Forced));
        Assert.False(late.LoadFromCache());
        Assert.False(late.LoadFromCache(CacheGetMode.Forced));
    }

    [Fact]
    public void ClearCacheRemovesTheEntryAndStopsPlainSaves()
    {
        var profile = new TestProfile { Pseudo = "a" };
        profile.SaveInCache(force: true);
        profile.ClearCache();
        Assert.False(profile.IsCacheValid());
        Assert.False(profile.CanSaveInCache);
        profile.SaveInCache();
        Assert.False(profile.IsCacheValid());
    }

    [Fact]
    public void SetCacheExpirationShortensTheEntry()
    {
        var profile = new TestProfile();
        profile.SaveInCache(force: true);
        // The new lifetime of 5 has run out after 6, although the entry was saved with the
        // record's own.
        profile.SetCacheExpiration(5);
        Host.Clock.Advance(6);
        Assert.False(profile.IsCacheValid());
    }
}
