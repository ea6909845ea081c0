namespace Kelvane.Cache;

/// <summary>What the file store keeps for one downloaded address.</summary>
public sealed class CacheFileData
{
    public string? Url { get; set; }

    public CacheContentType ContentType { get; set; }

    /// <summary>The text itself for <see cref="CacheContentType.Text"/>; the image file's full path for <see cref="CacheContentType.ImageFile"/>.</summary>
    public string? Content { get; set; }
}
