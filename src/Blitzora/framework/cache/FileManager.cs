using System.Globalization;
using System.Text.Json;
using Blitzora.Platform;
using Kelvane.Utilities;

namespace Kelvane.Cache;

/// <summary>
/// The cache side of the file store: downloaded texts and pictures are indexed in the plain "httpfiles"
/// namespace under a key derived from their address; pictures live next to it as "httpfiles/&lt;key&gt;.png".
/// </summary>
public static partial class FileManager
{
    public const string CacheNamespace = "httpfiles";

    private static readonly JsonSerializerOptions fileDataOptions = new() { IncludeFields = true };

    public static CacheManager Cache => CacheManager.GetCache(CacheNamespace, false);

    /// <summary>Directory of the cached picture files.</summary>
    public static string ImageDirectory => Path.Combine(CacheManager.CacheDirectory, CacheNamespace);

    /// <summary>The key of an address: the decimal text of its stable hash, identical on every run.</summary>
    public static string GetKey(string url) => StableHash.Of(url).ToString(CultureInfo.InvariantCulture);

    /// <summary>Path of the picture file of an address.</summary>
    public static string GetImagePath(string url) => Path.Combine(ImageDirectory, GetKey(url) + ".png");

    /// <summary>What the index holds for the address; an empty record when nothing usable is there.</summary>
    public static CacheFileData GetCacheData(string url)
    {
        var text = Cache.GetData(GetKey(url), CacheGetMode.Default);
        var data = Decode(text);
        return data == null || string.IsNullOrEmpty(data.Content) ? new CacheFileData() : data;
    }

    public static string? LoadTextFromCache(string url) => GetCacheData(url).Content;

    /// <summary>
    /// The bytes of the cached picture of an address, or null. An entry whose file has gone is removed, so the
    /// picture is downloaded again.
    /// </summary>
    public static byte[]? LoadImageBytesFromCache(string url)
    {
        var path = GetCacheData(url).Content;
        if (string.IsNullOrEmpty(path) || !IsOwnFile(path))
        {
            return null;
        }

        if (!File.Exists(path))
        {
            Cache.ClearData(GetKey(url));
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"FileManager - LoadImageBytesFromCache() could not read {path} : {e.Message}");
            return null;
        }
    }

    /// <summary>The cached picture of an address as a sprite, or null (see the overload below).</summary>
    public static Sprite? LoadImageFromCache(string url) => LoadImageFromCache(url, bytes => Sprite.Decode(bytes, url));

    /// <summary>
    /// The cached picture decoded by <paramref name="decode"/> (PNG bytes to an image), or null. A decoding
    /// failure keeps the entry.
    /// </summary>
    public static T? LoadImageFromCache<T>(string url, Func<byte[], T?> decode) where T : class
    {
        ArgumentNullException.ThrowIfNull(decode);
        var bytes = LoadImageBytesFromCache(url);
        if (bytes == null)
        {
            return null;
        }

        try
        {
            var image = decode(bytes);
            if (image != null)
            {
                return image;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"FileManager - LoadImageFromCache() {e.GetType().Name} {e.Message}");
        }

        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Image conversion failed Url={0} fileName={1}", url, GetCacheData(url).Content));
        return null;
    }

    /// <summary>Deletes the file named by a <see cref="CacheFileData"/> text; anything unusable does nothing.</summary>
    public static void DeleteFile(string? cacheFiledata)
    {
        var path = Decode(cacheFiledata)?.Content;
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        if (!IsOwnFile(path))
        {
            Log.Warning($"FileManager - DeleteFile() refused {path} : outside {ImageDirectory}");
            return;
        }

        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"FileManager - DeleteFile() could not delete {path} : {e.Message}");
        }
    }

    public static string Encode(CacheFileData data) => JsonSerializer.Serialize(data, fileDataOptions);

    /// <summary>
    /// The index is a plain file anyone can edit, so only paths inside the picture directory are read or deleted.
    /// </summary>
    private static bool IsOwnFile(string path)
    {
        try
        {
            var dir = Path.GetFullPath(ImageDirectory) + Path.DirectorySeparatorChar;
            return Path.GetFullPath(path).StartsWith(dir, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private static CacheFileData? Decode(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<CacheFileData>(text, fileDataOptions);
        }
        catch (JsonException e)
        {
            Log.Warning($"FileManager - Decode() bad cache record : {e.Message}");
            return null;
        }
    }
}
