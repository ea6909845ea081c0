namespace Blitzora.Platform;

public enum InputContentType
{
    Standard,

    /// <summary>Letters (accented ones included) and digits only.</summary>
    Alphanumeric,
    IntegerNumber,
    DecimalNumber,
    EmailAddress,

    /// <summary>Any character, shown masked.</summary>
    Password,
}
