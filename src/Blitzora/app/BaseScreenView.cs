using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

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
