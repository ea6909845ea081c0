using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

public enum SceneLoadMode
{
    /// <summary>Replaces the scene: every object not kept across loads goes.</summary>
    Single,

    /// <summary>Adds the scene's objects next to the current ones; they go when the screen is left.</summary>
    Additive,
}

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

/// <summary>A full-screen overlay that covers a scene change: fades in, holds, fades out.</summary>
public sealed class SceneTransition : Component
{
    private TweenBase? tween;
    private CanvasGroup? group;

    public float EntryDelay { get; set; }

    public float EntryDuration { get; set; } = 0.3f;

    public float ExitDuration { get; set; } = 0.3f;

    public bool IsCovering => GameObject.ActiveSelf && Group.Alpha >= 1f;

    private CanvasGroup Group => group ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    /// <summary>Shows it at once, fully covering.</summary>
    public void Cover()
    {
        tween?.Kill();
        GameObject.SetActive(true);
        Group.Alpha = 1f;
    }

    /// <summary>Starts the entry from transparent.</summary>
    public void PlayEntry()
    {
        tween?.Kill();
        GameObject.SetActive(true);
        var canvasGroup = Group;
        canvasGroup.Alpha = 0f;
        tween = canvasGroup.TweenAlpha(1f, EntryDuration).SetDelay(EntryDelay);
    }

    public void PlayExit()
    {
        tween?.Kill();
        tween = Group.TweenAlpha(0f, ExitDuration).OnComplete(() => GameObject.SetActive(false));
    }
}

/// <summary>
/// Base of the game's screens: kept across scene loads, the screen entered last is <see cref="CurrentScreenView"/>,
/// and a screen with a scene loads it on every entry (and unloads an additive one on exit).
/// </summary>
public class BaseScreenView : ScreenView
{
    private SequenceHandle? sceneLoad;

    public static BaseScreenView? CurrentScreenView { get; private set; }

    /// <summary>The scene that goes with the screen; empty for none.</summary>
    public string SceneName { get; set; } = string.Empty;

    public SceneLoadMode SceneMode { get; set; } = SceneLoadMode.Additive;

    public SceneTransition? SceneTransition { get; set; }

    public bool IsSceneLoading => sceneLoad is { IsActive: true };

    /// <summary>Plays the transition's entry; the callback runs once it has covered the screen.</summary>
    public void ShowSceneTransition(Action? onTransitionComplete)
    {
        var transition = SceneTransition;
        if (transition == null)
        {
            return;
        }

        transition.PlayEntry();
        if (onTransitionComplete != null)
        {
            GameObject.World.Sequences.After(transition.EntryDelay + transition.EntryDuration, onTransitionComplete, owner: this);
        }
    }

    public void HideSceneTransition()
    {
        var transition = SceneTransition;
        if (transition != null && transition.GameObject.ActiveSelf)
        {
            transition.PlayExit();
        }
    }

    internal static void ResetForTests() => CurrentScreenView = null;

    /// <summary>The screen's scene has finished loading.</summary>
    protected virtual void OnSceneLoaded()
    {
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void OnEnter()
    {
        CurrentScreenView = this;
        base.OnEnter();
        if (string.IsNullOrEmpty(SceneName))
        {
            return;
        }

        SceneTransition?.Cover();
        sceneLoad?.Cancel();

        // The load starts on the next frame and is reported on the one after, as an asynchronous load would be.
        var world = GameObject.World;
        var name = SceneName;
        var mode = SceneMode;
        sceneLoad = world.Sequences.After(0, () =>
        {
            GameScenes.Load(world, name, mode);
            sceneLoad = world.Sequences.After(0, OnSceneLoaded, realTime: true, owner: this);
        }, realTime: true, owner: this);
    }

    protected override void OnExit()
    {
        base.OnExit();
        sceneLoad?.Cancel();
        sceneLoad = null;
        if (!string.IsNullOrEmpty(SceneName) && SceneMode == SceneLoadMode.Additive)
        {
            GameScenes.Unload(SceneName);
        }
    }
}
