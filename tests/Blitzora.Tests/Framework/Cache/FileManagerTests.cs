/*
 * Checks how FileManager keeps texts and pictures in its cache: an encoded CacheFileData is stored
 * under the hash of its address, and for a picture it holds the path of a separate file.
 * StoreImage plants such a file and entry directly, with no download. The tests then expire,
 * corrupt or delete one of the two and look at what becomes of the other.
 */
using Kelvane.Cache;

namespace Blitzora.Tests.Framework.Cache;

/// <summary>
/// FileManager and its cache are static, so these tests must not overlap with others that use them;
/// xUnit runs a collection's tests one after another.
/// </summary>
[Collection(EngineCollection.Name)]
public class FileManagerTests : CacheTestBase
{
    private const string Url = "https://cdn.example/avatar.png";

    [Fact]
    public void KeysAreTheStableHashInDecimal()
    {
        // Entries outlive the process, and .NET seeds string.GetHashCode anew in each run, so keys
        // need a hash that stays the same.
        Assert.Equal(Kelvane.Utilities.StableHash.Of(Url).ToString(System.Globalization.CultureInfo.InvariantCulture), FileManager.GetKey(Url));
        Assert.Equal(FileManager.GetKey(Url), FileManager.GetKey(new string(Url.ToCharArray())));
        Assert.False(FileManager.Cache.UseCryptography);
    }

    [Fact]
    public void TextEntriesReadBackAndMissingOnesAreEmpty()
    {
        FileManager.Cache.SetData(FileManager.GetKey(Url), FileManager.Encode(new CacheFileData { Url = Url, Content = "hello" }), CacheLifeTime.Day);
        Assert.Equal("hello", FileManager.LoadTextFromCache(Url));

        // An unknown address gives an empty record, not null, so its fields can be read without a
        // check.
        var missing = FileManager.GetCacheData("https://elsewhere");
        Assert.Equal((null, CacheContentType.Text, null), (missing.Url, missing.ContentType, missing.Content));

        FileManager.Cache.SetData(FileManager.GetKey("bad"), "{not json", CacheLifeTime.Day);
        Assert.Null(FileManager.LoadTextFromCache("bad"));
    }

    [Fact]
    public void ImageEntriesOwnTheirFile()
    {
        var path = StoreImage(Url, 60);
        Assert.Equal([1, 2, 3], FileManager.LoadImageBytesFromCache(Url));
        Assert.Equal("3", FileManager.LoadImageFromCache(Url, bytes => bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        // A picture that fails to decode keeps its entry.
        Assert.Null(FileManager.LoadImageFromCache<string>(Url, _ => throw new InvalidDataException("not a png")));
        Assert.True(FileManager.Cache.IsCacheValid(FileManager.GetKey(Url)));

        // An expired entry takes its picture with it.
        Host.Clock.Advance(61);
        // Stored for 60 seconds and read at 61. After this read both the file and the key are
        // gone.
        Assert.Null(FileManager.LoadImageBytesFromCache(Url));
        Assert.False(File.Exists(path));
        Assert.DoesNotContain(FileManager.GetKey(Url), FileManager.Cache.Keys);
    }

    [Fact]
    public void PicturesDecodeIntoSprites()
    {
        var path = StoreImage(Url, CacheLifeTime.Infinite);
        // The entry holds only the path, so overwriting the file changes the picture without
        // touching the entry.
        File.WriteAllBytes(path, Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg=="));
        var sprite = FileManager.LoadImageFromCache(Url);
        Assert.NotNull(sprite);
        Assert.Equal((1, 1), (sprite.Width, sprite.Height));

        File.WriteAllBytes(path, [1, 2, 3, 4]);
        // Undecodable bytes give null but cost neither file nor entry, unlike a missing file,
        // which removes the entry.
        Assert.Null(FileManager.LoadImageFromCache(Url));
        Assert.True(FileManager.Cache.IsCacheValid(FileManager.GetKey(Url)));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void AVanishedPictureRemovesItsEntry()
    {
        // The infinite lifetime rules out expiry as the cause of the removal.
        var path = StoreImage(Url, CacheLifeTime.Infinite);
        File.Delete(path);
        Assert.Null(FileManager.LoadImageBytesFromCache(Url));
        Assert.DoesNotContain(FileManager.GetKey(Url), FileManager.Cache.Keys);
    }

    [Fact]
    public void DeleteFileTouchesOnlyPicturesOfTheStore()
    {
        var outside = Path.Combine(Host.DataDirectory, "settings.json");
        File.WriteAllText(outside, "{}");
        // DeleteFile takes an encoded entry, not a path. A picture entry pointing outside the
        // store must leave that file alone, and empty or broken text must not throw.
        FileManager.DeleteFile(FileManager.Encode(new CacheFileData { ContentType = CacheContentType.ImageFile, Content = outside }));
        FileManager.DeleteFile(FileManager.Encode(new CacheFileData { Content = Path.Combine(FileManager.ImageDirectory, "..", "..", "settings.json") }));
        FileManager.DeleteFile(string.Empty);
        FileManager.DeleteFile("{oops");
        Assert.True(File.Exists(outside));

        var path = StoreImage(Url, CacheLifeTime.Infinite);
        // Clearing the entry through the cache deletes its picture too, with no direct call to
        // DeleteFile.
        FileManager.Cache.ClearData(FileManager.GetKey(Url));
        Assert.False(File.Exists(path));
    }

    private static string StoreImage(string url, double seconds)
    {
        // The directory may not exist yet under a fresh data directory. The file is written before
        // the entry that names it.
        Directory.CreateDirectory(FileManager.ImageDirectory);
        var path = FileManager.GetImagePath(url);
        File.WriteAllBytes(path, [1, 2, 3]);
        var data = new CacheFileData { Url = url, ContentType = CacheContentType.ImageFile, Content = path };
        FileManager.Cache.SetData(FileManager.GetKey(url), FileManager.Encode(data), seconds, CacheContentType.ImageFile);
        return path;
    }

    /// <summary>
    /// The cast selects the double overload; without it this method would call itself without end.
    /// </summary>
    private static string StoreImage(string url, CacheLifeTime lifeTime) => StoreImage(url, (double)lifeTime);
}
