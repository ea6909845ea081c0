/*
 * Compares the level and evolution last received from the server with the local values in UserXP,
 * which record what has already been announced. Each check returns true when there is something
 * new, after saving and tracking it, so a repeated call does not announce the same step twice.
 */
using Blitzora.Platform;
using Kelvane.Tracker;

namespace Hurrah;

/// <summary>Turns server-side level and evolution jumps into one-step "level up" moments.</summary>
public sealed class UserLevelManager
{
    private static UserLevelManager? instance;

    public static UserLevelManager Instance => instance ??= new UserLevelManager();

    public bool CheckLevelUp()
    {
        var xp = UserManager.Instance.XP;
        Log.Info($"UserLevelManager - CheckLevelUp : serverLevel={xp.Level} localLevel={xp.LocalLevel}");
        if (xp.LocalLevel >= xp.Level)
        {
            return false;
        }

        Log.Info("UserLevelManager - CheckLevelUp : LEVEL UP!");
        // Moves one level per call: with local 3 and server 5, two calls return true and the third
        // returns false.
        xp.LocalLevel++;
        xp.SaveLocal();
        TrackerManager.TrackEvent("level_up", new Dictionary<string, object?> { ["id"] = xp.LocalLevel + 1 });
        return true;
    }

    public bool CheckEvolution()
    {
        var xp = UserManager.Instance.XP;
        Log.Info($"UserLevelManager - CheckEvolution : serverMaxEvol={xp.MaxEvol} localMaxEvol={xp.LocalMaxEvol}");
        if (xp.LocalMaxEvol >= xp.MaxEvol)
        {
            return false;
        }

        Log.Info("UserLevelManager - CheckEvolution : MaxEvol UP!");
        // Jumps straight to the server's value, so several evolutions gained together give a
        // single true.
        xp.LocalMaxEvol = xp.MaxEvol;
        xp.SaveLocal();
        TrackerManager.TrackEvent("evolution_up", new Dictionary<string, object?> { ["id"] = xp.MaxEvol });
        return true;
    }
}
