namespace Blitzora.Platform;

/// <summary>
/// How the game hooks into the desktop host: register, from its start-up, what builds the first scene. The host
/// runs it once the window is up (in its first frame); without a registration it shows the placeholder loading
/// screen.
/// </summary>
public static class GameStartup
{
    private static Action<World>? start;

    public static bool HasStartScene => start != null;

    /// <summary>Sets what builds the start-up scene (the last registration wins).</summary>
    public static void Register(Action<World> buildStartScene)
    {
        ArgumentNullException.ThrowIfNull(buildStartScene);
        start = buildStartScene;
    }

    /// <summary>Runs the registration; false when there is none.</summary>
    public static bool Run(World world)
    {
        if (start == null)
        {
            return false;
        }

        try
        {
            start(world);
        }
        catch (Exception e)
        {
            Log.Error($"GameStartup - Run() start scene failed : {e}");
            return false;
        }

        return true;
    }

    internal static void Clear() => start = null;
}
