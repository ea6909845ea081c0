namespace Blitzora.Server.Store;

/// <summary>Result of an operation that may be refused with an error code.</summary>
public readonly record struct StoreResult<T>(T? Value, string? Error)
{
    public bool Ok => Error == null;

    public static StoreResult<T> Success(T value) => new(value, null);

    public static StoreResult<T> Fail(string error) => new(default, error);
}
