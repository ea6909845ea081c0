namespace Kelvane.Cache;

public enum CacheContentType
{
    /// <summary>A string or a record.</summary>
    Text = 0,

    /// <summary>The JSON text of a <see cref="CacheFileData"/> whose content is the path of an image file the entry owns.</summary>
    ImageFile = 1,
}
