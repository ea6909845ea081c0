namespace Kelvane.Utilities;

/// <summary>
/// A 32-bit string hash that gives the same value on every run and every machine
/// (unlike <see cref="string.GetHashCode()"/>), for keys that persist on disk and codes users report.
/// </summary>
public static class StableHash
{
    /// <summary>FNV-1a over the UTF-16 code units of the text.</summary>
    public static int Of(string? text)
    {
        if (text == null)
        {
            return 0;
        }

        unchecked
        {
            var hash = 2166136261u;
            foreach (var ch in text)
            {
                hash = (hash ^ (byte)ch) * 16777619u;
                hash = (hash ^ (byte)(ch >> 8)) * 16777619u;
            }

            return (int)hash;
        }
    }
}
