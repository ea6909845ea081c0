/*
 * Keeps the action that fills each named scene and loads scenes in one of two ways. A single load
 * goes through the world and is not recorded here, while any other mode creates a root and keeps
 * it in a table, so IsLoaded and Unload know only the latter kind. Register has to come before
 * Load for the scene to have content.
 */
using Blitzora.Platform;

namespace Hurrah;

/// <summary>The game's scenes by name: what builds each one's objects.</summary>
public static class GameScenes
{
    private static readonly Dictionary<string, Action<GameObject>> builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameObject> additive = new(StringComparer.Ordinal);

    public static void Register(string name, Action<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public static bool Has(string name) => builders.ContainsKey(name);

    /// <summary>
    /// A root can be destroyed without Unload, so an entry alone does not count as loaded.
    /// </summary>
    public static bool IsLoaded(string name) => additive.TryGetValue(name, out var root) && !root.IsDestroyed;

    /// <summary>Loads a scene; its objects hang under one root named after it. An unknown scene loads empty, with a warning.</summary>
    public static void Load(World world, string name, SceneLoadMode mode)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            Log.Warning($"GameScenes - Load() no scene named {name}");
        }

        if (mode == SceneLoadMode.Single)
        {
            world.LoadScene(name, () => build?.Invoke(new GameObject(world, "[Scene] " + name)));
            return;
        }

        // Loading the same name again replaces its earlier root instead of leaving two.
        Unload(name);
        var root = new GameObject(world, "[Scene] " + name);
        additive[name] = root;
        build?.Invoke(root);
    }

    public static void Unload(string name)
    {
        if (additive.Remove(name, out var root) && !root.IsDestroyed)
        {
            root.Destroy();
        }
    }

    internal static void ResetForTests()
    {
        builders.Clear();
        additive.Clear();
    }
}
