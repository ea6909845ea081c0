namespace Blitzora.Platform;

/// <summary>Where the game's servers are: the embedded local server, or the one given with --server.</summary>
public static class ServerEndpoint
{
    private static Uri? baseAddress;

    /// <summary>
    /// True when the server runs inside this game process: it stops with the game, so nothing it held (a match to
    /// rejoin after a restart) outlives the run. Set before <see cref="BaseAddress"/>.
    /// </summary>
    public static bool Embedded { get; set; }

    /// <summary>Base address of the REST backend and game server (ends with "/"); null until known.</summary>
    public static Uri? BaseAddress
    {
        get => baseAddress;
        set
        {
            baseAddress = value == null || value.AbsoluteUri.EndsWith('/') ? value : new Uri(value.AbsoluteUri + "/");
            if (baseAddress != null)
            {
                Log.Info($"ServerEndpoint - BaseAddress {baseAddress}");
                Ready?.Invoke(baseAddress);
            }
        }
    }

    /// <summary>Raised (on the thread that set it) once the address is known.</summary>
    public static event Action<Uri>? Ready;
}
