namespace Kelvane.Cache;

/// <summary>A subscriber of a download.</summary>
public interface ILoadingHandler
{
    /// <summary><paramref name="data"/> is a <see cref="Utilities.WebImage"/> for pictures and a string for texts.</summary>
    void OnLoadingComplete(object data);

    void OnLoadingError(string? error);
}
