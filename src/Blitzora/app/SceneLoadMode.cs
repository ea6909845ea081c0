namespace Hurrah;

public enum SceneLoadMode
{
    /// <summary>Replaces the scene: every object not kept across loads goes.</summary>
    Single,

    /// <summary>Adds the scene's objects next to the current ones; they go when the screen is left.</summary>
    Additive,
}
