namespace Kelvane.Utilities.Misc.ClassExtention;

public static class DateTimeExtension
{
    private static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Seconds since 1970-01-01 UTC, rounded to the whole second with halves to the even second.</summary>
    public static double ToUnixTimestamp(this DateTime dateTime)
    {
        var utc = dateTime.Kind == DateTimeKind.Utc ? dateTime : dateTime.ToUniversalTime();
        return Math.Round((utc - epoch).TotalSeconds, MidpointRounding.ToEven);
    }
}
