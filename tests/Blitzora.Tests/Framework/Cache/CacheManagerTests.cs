/*
 * Checks the named cache namespaces: lifetimes, encipherment, the index file format, damaged
 * files, and the background writer. Changes stay in memory until a flush hands them to the writer,
 * so tests that look at a file call FlushAndWait first. Restart then drops the loaded namespaces,
 * so the next GetCache reads from disk. The static BeforeReplaceForTests hook runs between writing
 * the new content and replacing the index, which lets tests fail or hold a write at that point.
 */
using System.Text;
using Kelvane.Cache;

namespace Blitzora.Tests.Framework.Cache;

[Collection(EngineCollection.Name)]
public class CacheManagerTests : CacheTestBase
{
    /// <summary>
    /// The three modes differ in two ways once an entry has expired: whether the value is still
    /// returned, and whether the entry stays. Default returns nothing and removes it, NoClear
    /// returns nothing but keeps it, and Forced returns and keeps it.
    /// </summary>
    [Theory]
    [InlineData(CacheGetMode.Default, false, false)]
    [InlineData(CacheGetMode.NoClear, false, true)]
    [InlineData(CacheGetMode.Forced, true, true)]
    public void ExpiredEntryFollowsTheGetMode(CacheGetMode mode, bool returned, bool kept)
    {
        var cache = CacheManager.GetCache("modes", false);
        cache.SetData("k", "v", 10);
        Assert.Equal("v", cache.GetData("k", mode));

        // Past the lifetime of 10 by half a second, so the result doesn't hang on how the exact
        // limit is treated.
        Host.Clock.Advance(10.5);
        Assert.Equal(returned ? "v" : null, cache.GetData("k", mode));
        Assert.Equal(kept, cache.Keys.Contains("k"));
    }

    [Fact]
    public void InfiniteLivesForeverAndNoCacheIsNeverReturned()
    {
        var cache = CacheManager.GetCache("lifetimes", false);
        cache.SetData("forever", "a", CacheLifeTime.Infinite);
        cache.SetData("never", "b", CacheLifeTime.NoCache);
        Host.Clock.Advance(10 * 365 * 86400.0);

        Assert.Equal("a", cache.GetData("forever"));
        // The remaining time has two special values: -1 for an entry that never expires, and 0
        // both for one that isn't to be cached and for a key that doesn't exist.
        Assert.Equal(-1, cache.GetDataExpiration("forever"));
        Assert.Null(cache.GetData("never"));
        Assert.Equal(0, cache.GetDataExpiration("never"));
        Assert.Equal(0, cache.GetDataExpiration("absent"));
    }

    [Fact]
    public void RewritingWithTheSameLifetimeKeepsTheStartTime()
    {
        var cache = CacheManager.GetCache("rewrite", false);
        cache.SetData("same", "1", 100);
        cache.SetData("other", "1", 100);
        Host.Clock.Advance(60);

        // Writing with an unchanged lifetime replaces the value but not the start time, so 100 -
        // 60 = 40 remain. A different lifetime starts afresh, which leaves the full 200.
        cache.SetData("same", "2", 100);
        cache.SetData("other", "2", 200);

        Assert.Equal("2", cache.GetData("same"));
        Assert.Equal(40, cache.GetDataExpiration("same"), 3);
        Assert.Equal(200, cache.GetDataExpiration("other"), 3);

        // One second more than "same" had left, while "other" still has 159.
        Host.Clock.Advance(41);
        Assert.Null(cache.GetData("same"));
        Assert.Equal("2", cache.GetData("other"));
    }

    [Fact]
    public void SetDataExpirationRestartsTheLifetimeAndIgnoresMissingKeys()
    {
        var cache = CacheManager.GetCache("expiration", false);
        cache.SetData("k", "v", 10);
        Host.Clock.Advance(8);
        // At 8 of 10 the lifetime restarts with 30, so 20 later the entry lives on with 10 left.
        // Under the old lifetime it would have been gone by then.
        cache.SetDataExpiration("k", 30);
        Host.Clock.Advance(20);
        Assert.Equal("v", cache.GetData("k"));
        Assert.Equal(10, cache.GetDataExpiration("k"), 3);

        // Setting an expiration on an unknown key must not create an empty entry for it.
        cache.SetDataExpiration("missing", 30);
        Assert.DoesNotContain("missing", cache.Keys);
    }

    [Fact]
    public void FirstRequestDecidesTheEncipherment()
    {
        var first = CacheManager.GetCache("x", true);
        // The flag counts only when the namespace is first created. The second call gets the same
        // object, still enciphered, whatever it asks for.
        var second = CacheManager.GetCache("x", false);
        Assert.Same(first, second);
        Assert.True(second.UseCryptography);
        Assert.Same(CacheManager.GetCache("default", false), CacheManager.GetCache("", true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EntriesAndRecordsSurviveARestart(bool crypto)
    {
        var cache = CacheManager.GetCache("persist", crypto);
        // The equals sign and the line break are deliberate: the index holds one "key=json" entry
        // per line, so a value containing either must not break the line apart.
        cache.SetData("text", "héllo = wörld\nsecond line", CacheLifeTime.Infinite);
        cache.SetData("record", new TestProfile { Pseudo = "Zoé", Level = 7, Badge = new TestBadge { Title = "gold" }, Scores = [3, 1] }, 3600);
        FlushAndWait(cache);
        Assert.NotNull(cache.LastSavedFileDate);

        var bytes = File.ReadAllBytes(cache.CacheFileName);
        // The type name is readable in a plain index and must not be in an enciphered one, so the
        // check flips with the parameter.
        Assert.Equal(!crypto, Encoding.UTF8.GetString(bytes).Contains("CacheEntry", StringComparison.Ordinal));

        Restart();
        Host.Clock.Advance(1000);
        var again = CacheManager.GetCache("persist", crypto);
        Assert.NotSame(cache, again);
        Assert.Equal("héllo = wörld\nsecond line", again.GetData("text"));
        var profile = again.GetData<TestProfile>("record");
        Assert.NotNull(profile);
        Assert.Equal(("Zoé", 7, "gold"), (profile.Pseudo, profile.Level, profile.Badge?.Title));
        Assert.Equal([3, 1], profile.Scores);
        // The start time is stored with the entry, so the lifetime goes on across the restart:
        // 3600 - 1000 = 2600.
        Assert.Equal(2600, again.GetDataExpiration("record"), 3);
    }

    [Fact]
    public void IndexLinesCarryTypeNamesAheadOfTheOtherProperties()
    {
        var cache = CacheManager.GetCache("format", false);
        cache.SetData("a", "x", 5, CacheContentType.Text);
        cache.SetData("b", new TestProfile { Pseudo = "p" }, CacheLifeTime.Infinite);
        FlushAndWait(cache);

        var lines = File.ReadAllText(cache.CacheFileName).Split('\n');
        // Each entry ends with a line break, so two entries split into three pieces, the last of
        // them empty.
        Assert.Equal(3, lines.Length);
        Assert.Equal(string.Empty, lines[2]);
        // The pattern fixes the order of the properties as well as their values, with $type first.
        // It depends on the host clock standing at its starting time.
        Assert.Matches("^a=\\{\"\\$type\":\"CacheEntry\",\"Time\":\"2026-01-01T12:00:00\\.0+Z\",\"Duration\":5,\"Data\":\"x\",\"ContentType\":0\\}$", lines[0]);
        Assert.StartsWith("b={\"$type\":\"CacheEntry\",", lines[1], StringComparison.Ordinal);
        Assert.Contains("\"Data\":{\"$type\":\"TestProfile\",", lines[1], StringComparison.Ordinal);
        Assert.Contains("\"Badge\":null", lines[1], StringComparison.Ordinal);
        // The record's cache key is not written inside its data; the index line already begins
        // with the key.
        Assert.DoesNotContain("cacheKey", lines[1], StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void AKeyWithAnEqualsSignIsNotReadBackAsItself()
    {
        var cache = CacheManager.GetCache("equals", false);
        cache.SetData("a=b", "v", CacheLifeTime.Infinite);
        FlushAndWait(cache);
        Restart();

        // "a" followed by "b={...}" is not an entry, so the namespace is unreadable and starts empty.
        var again = CacheManager.GetCache("equals", false);
        Assert.Null(again.GetData("a=b"));
        Assert.Null(again.GetData("a"));
    }

    [Fact]
    public void PlainFileReadByAnEncipheredNamespaceLoadsEmpty()
    {
        var plain = CacheManager.GetCache("switch", false);
        plain.SetData("k", "v", CacheLifeTime.Infinite);
        FlushAndWait(plain);
        Restart();

        var enciphered = CacheManager.GetCache("switch", true);
        // The plain content can't be read as enciphered, so the namespace starts empty without
        // throwing, and loading leaves the file where it is.
        Assert.Equal(0, enciphered.Count);
        Assert.True(File.Exists(enciphered.CacheFileName));
    }

    /// <summary>
    /// Each entry turns the text of a valid index into damaged bytes. Doubling the text makes every
    /// key appear twice, and 0xC3 followed by 0x28 is invalid UTF-8, because 0xC3 must be followed
    /// by a continuation byte. One bad line is enough to reject the whole index, including the good
    /// entry before it.
    /// </summary>
    public static TheoryData<string, Func<string, byte[]>> Corruptions => new()
    {
        { "truncated cipher", text => Array.Empty<byte>() },
        { "line without equals", text => Encoding.UTF8.GetBytes(text + "garbage\n") },
        { "duplicate key", text => Encoding.UTF8.GetBytes(text + text) },
        { "bad json", text => Encoding.UTF8.GetBytes(text + "k2={\"$type\":\"CacheEntry\",\"Time\n") },
        { "unknown record type", text => Encoding.UTF8.GetBytes(text.Replace("\"$type\":\"TestProfile\"", "\"$type\":\"System.IO.FileInfo\"", StringComparison.Ordinal)) },
        { "entry without type", text => Encoding.UTF8.GetBytes(text.Replace("\"$type\":\"CacheEntry\",", string.Empty, StringComparison.Ordinal)) },
        { "invalid utf8", text => [.. Encoding.UTF8.GetBytes(text), 0xC3, 0x28, (byte)'\n'] },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void DamagedIndexLoadsEmptyAndSparesOtherNamespaces(string what, Func<string, byte[]> damage)
    {
        // The second namespace shows that the damage is contained: both are flushed and only the
        // first one's file is changed.
        var victim = CacheManager.GetCache("victim", false);
        var bystander = CacheManager.GetCache("bystander", true);
        victim.SetData("k", new TestProfile { Pseudo = "p" }, CacheLifeTime.Infinite);
        bystander.SetData("k", "safe", CacheLifeTime.Infinite);
        FlushAndWait(victim);
        FlushAndWait(bystander);

        var damaged = damage(File.ReadAllText(victim.CacheFileName));
        // Written after the flush and before the restart, so the next GetCache is the first to
        // read these bytes.
        File.WriteAllBytes(victim.CacheFileName, damaged);
        Restart();

        var reread = CacheManager.GetCache("victim", false);
        Assert.True(reread.Count == 0, what);
        // Reading a damaged index must not rewrite it; the bytes stay as they are until something
        // new is saved.
        Assert.Equal(damaged, File.ReadAllBytes(reread.CacheFileName));
        Assert.Equal("safe", CacheManager.GetCache("bystander", true).GetData("k"));
    }

    [Fact]
    public void TruncatedCipherTextLoadsEmpty()
    {
        var cache = CacheManager.GetCache("cut", true);
        cache.SetData("k", new string('x', 200), CacheLifeTime.Infinite);
        FlushAndWait(cache);
        var bytes = File.ReadAllBytes(cache.CacheFileName);
        File.WriteAllBytes(cache.CacheFileName, bytes[..(bytes.Length - 7)]);
        Restart();

        Assert.Equal(0, CacheManager.GetCache("cut", true).Count);
    }

    [Fact]
    public void DyingDuringAWriteLeavesThePreviousFileIntact()
    {
        var cache = CacheManager.GetCache("crash", true);
        cache.SetData("k", "old", CacheLifeTime.Infinite);
        FlushAndWait(cache);

        // The process "dies" once the new content is on disk but before it replaces the index.
        CacheManager.BeforeReplaceForTests = _ => throw new IOException("killed");
        cache.SetData("k", "new", CacheLifeTime.Infinite);
        FlushAndWait(cache);
        // The hook is static and would make every later write fail as well, so it is removed
        // before the restart.
        CacheManager.BeforeReplaceForTests = null;
        Restart();

        Assert.Equal("old", CacheManager.GetCache("crash", true).GetData("k"));
    }

    [Fact]
    public void FlushWhileTheWriterIsBusyWritesTheNewerContentAfterIt()
    {
        var cache = CacheManager.GetCache("busy", false);
        // The test and the writer thread meet through these two events: "entered" says that the
        // first write has begun, "release" lets it finish.
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var writes = 0;
        var concurrent = 0;
        var maxConcurrent = 0;
        CacheManager.BeforeReplaceForTests = _ =>
        {
            var now = Interlocked.Increment(ref concurrent);
            // Records the highest number of writers seen inside the hook at once; anything above 1
            // would mean that two writes overlapped.
            InterlockedMax(ref maxConcurrent, now);
            if (Interlocked.Increment(ref writes) == 1)
            {
                entered.Set();
                // Only the first write is held. The limit of ten seconds keeps a failing test from
                // blocking the writer for good.
                release.Wait(TimeSpan.FromSeconds(10));
            }

            Interlocked.Decrement(ref concurrent);
        };

        cache.SetData("k", "1", CacheLifeTime.Infinite);
        cache.Flush();
        // Without this wait the later changes could slip into the first write, and the count of
        // two would no longer be certain.
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));
        cache.SetData("k", "2", CacheLifeTime.Infinite);
        cache.Flush();
        cache.SetData("k", "3", CacheLifeTime.Infinite);
        cache.Flush();
        // IsSaved means that there is no change left to flush, not that the file is written: the
        // first write is still being held here.
        Assert.True(cache.IsSaved);
        release.Set();
        Assert.True(cache.WaitForWrite(TimeSpan.FromSeconds(10)));

        // Three flushes make two writes. The first carries "1", and the two made while it was held
        // merge into one that carries the latest value, "3".
        Assert.Equal(2, writes);
        Assert.Equal(1, maxConcurrent);
        Restart();
        Assert.Equal("3", CacheManager.GetCache("busy", false).GetData("k"));
    }

    [Fact]
    public void ClearCacheOnASavedNamespaceLeavesTheFileUntilTheNextSave()
    {
        var cache = CacheManager.GetCache("clear", false);
        cache.SetData("k", "v", CacheLifeTime.Infinite);
        FlushAndWait(cache);
        var before = File.ReadAllBytes(cache.CacheFileName);

        // Clearing empties memory but doesn't count as a change to write, so the flush below
        // leaves the file alone and the old value returns after a restart.
        cache.ClearCache();
        Assert.Null(cache.GetData("k"));
        FlushAndWait(cache);
        Assert.Equal(before, File.ReadAllBytes(cache.CacheFileName));
        Restart();
        Assert.Equal("v", CacheManager.GetCache("clear", false).GetData("k"));

        var again = CacheManager.GetCache("clear", false);
        again.ClearCache();
        // One new entry makes the namespace worth saving again, and the save replaces the whole
        // index, so the cleared "k" finally disappears from disk.
        again.SetData("other", "w", CacheLifeTime.Infinite);
        FlushAndWait(again);
        Restart();
        var last = CacheManager.GetCache("clear", false);
        Assert.Null(last.GetData("k"));
        Assert.Equal("w", last.GetData("other"));
    }

    [Fact]
    public void ChangesReachTheFileOnlyWhenFlushed()
    {
        var cache = CacheManager.GetCache("lazy", false);
        cache.SetData("k", "v", CacheLifeTime.Infinite);
        Assert.False(cache.IsSaved);
        // Time alone writes nothing, since no automatic saving has been set for this namespace.
        Host.Run(5);
        Assert.False(File.Exists(cache.CacheFileName));

        FlushAndWait(cache);
        Assert.True(cache.IsSaved);
        var stamp = File.GetLastWriteTimeUtc(cache.CacheFileName);
        cache.Flush();
        Assert.True(cache.IsSaved);
        // A flush without changes must not touch the file, which the unchanged write time shows.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(cache.CacheFileName));
    }

    [Fact]
    public void AutoSaveWritesAfterItsDelayOfGameTime()
    {
        var cache = CacheManager.GetCache("auto", false);
        cache.AutoSaveFrequency = 2;
        cache.SetData("k", "v", CacheLifeTime.Infinite);
        // At 1.5 the delay of 2 isn't over; the next second brings the total to 2.5 and triggers
        // the save. It counts time run by the host, not real time.
        Host.Run(1.5);
        Assert.False(cache.IsSaved);
        Host.Run(1);
        Assert.True(cache.IsSaved);
        Assert.True(cache.WaitForWrite(TimeSpan.FromSeconds(10)));
        Assert.True(File.Exists(cache.CacheFileName));
    }

    /// <summary>
    /// Three events must save everything without an explicit flush: loading a scene, pausing and
    /// quitting.
    /// </summary>
    [Theory]
    [InlineData("scene")]
    [InlineData("pause")]
    [InlineData("quit")]
    public void HostFlushesEveryNamespace(string trigger)
    {
        Assert.NotNull(CacheManagerHost.Instance);
        var a = CacheManager.GetCache("host-a", true);
        var b = CacheManager.GetCache("host-b", false);
        a.SetData("k", "1", CacheLifeTime.Infinite);
        b.SetData("k", "2", CacheLifeTime.Infinite);
        Host.Step();

        switch (trigger)
        {
            case "scene":
                Host.World.LoadScene("Home");
                // The host object has to survive the scene change, or later events would find
                // nothing to do the flushing.
                Assert.NotNull(CacheManagerHost.Instance);
                break;
            case "pause":
                Host.World.SetPaused(true);
                break;
            default:
                Host.World.Quit();
                break;
        }

        Assert.True(a.IsSaved && b.IsSaved);
        // The flags only show that the flushes were handed over, so the writers must finish before
        // the restart reads the files.
        Assert.True(CacheManager.WaitForWriters(TimeSpan.FromSeconds(10)));
        Restart();
        Assert.Equal("1", CacheManager.GetCache("host-a", true).GetData("k"));
        Assert.Equal("2", CacheManager.GetCache("host-b", false).GetData("k"));
    }

    [Fact]
    public void DeleteAllCacheEmptiesEveryNamespaceAndKeepsImageFiles()
    {
        var a = CacheManager.GetCache("del-a", true);
        var images = FileManager.Cache;
        a.SetData("k", "v", CacheLifeTime.Infinite);
        var url = "https://cdn.example/p.png";
        Directory.CreateDirectory(FileManager.ImageDirectory);
        var picture = FileManager.GetImagePath(url);
        File.WriteAllBytes(picture, [1, 2, 3]);
        // The index entry only refers to the picture by its path; the bytes are in a separate file
        // under the image directory.
        images.SetData(FileManager.GetKey(url), FileManager.Encode(new CacheFileData { Url = url, ContentType = CacheContentType.ImageFile, Content = picture }), CacheLifeTime.Day, CacheContentType.ImageFile);
        FlushAndWait(a);
        FlushAndWait(images);

        CacheManager.DeleteAllCache();

        Assert.Equal(0, a.Count);
        Assert.Equal(0, images.Count);
        // GetFiles looks only at the top level of the directory, so this covers the index files;
        // the picture is checked separately below.
        Assert.Empty(Directory.GetFiles(CacheDir));
        Assert.True(File.Exists(picture));
        Restart();
        // Repeated after a restart, because a file left behind would bring the entries back.
        Assert.Equal(0, CacheManager.GetCache("del-a", true).Count);
    }

    [Fact]
    public void EncipheredNamespacesNeedThisInstallationsSecret()
    {
        var cache = CacheManager.GetCache("secret", true);
        cache.SetData("k", "v", CacheLifeTime.Infinite);
        FlushAndWait(cache);
        var password = CacheSettings.Password;
        Assert.Equal(CacheSettings.PasswordLength, password.Length);
        Assert.All(password, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
        Assert.Equal(CacheSettings.SaltLength, CacheSettings.SALT.Length);
        // A second read gives the same password, so it isn't made anew on each access, which would
        // leave earlier files unreadable.
        Assert.Equal(password, CacheSettings.Password);

        Restart();
        // Without the stored password the file on disk can't be deciphered, and the namespace
        // loads empty, as with a damaged index.
        Blitzora.Platform.Prefs.DeleteKey(CacheSettings.PASSWORD_KEY);
        Assert.Equal(0, CacheManager.GetCache("secret", true).Count);
    }

    /// <summary>
    /// Raises target to value without a lock. If another thread changes target between the read and
    /// the exchange, the exchange fails and the loop reads again; it ends once target is at least
    /// value. With target 1 and value 2 it stores 2, and with target 2 and value 1 it does nothing.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
