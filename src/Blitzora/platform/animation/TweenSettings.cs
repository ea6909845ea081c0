namespace Blitzora.Platform;

/// <summary>Animates one value from a start to an end with an easing curve.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds) where T : TweenBase
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Number of loops (-1: until killed); yoyo loops play every other loop backwards.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : TweenBase
    {
        tween.SetLoopsCore(loops, type);
        return tween;
    }

    /// <summary>Runs on real time, unaffected by <see cref="Time.TimeScale"/> (menus while the game is paused).</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true) where T : TweenBase
    {
        tween.SetRealTimeCore(realTime);
        return tween;
    }

    /// <summary>Kills the tween when the component is destroyed.</summary>
    public static T SetLink<T>(this T tween, Component component) where T : TweenBase
    {
        tween.SetLinkCore(component, null);
        return tween;
    }

    public static T SetLink<T>(this T tween, GameObject gameObject) where T : TweenBase
    {
        tween.SetLinkCore(null, gameObject);
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action action) where T : TweenBase
    {
        tween.AddCompleted(action);
        return tween;
    }

    public static T OnKill<T>(this T tween, Action action) where T : TweenBase
    {
        tween.AddKilled(action);
        return tween;
    }

    public static T OnStart<T>(this T tween, Action action) where T : TweenBase
    {
        tween.AddStarted(action);
        return tween;
    }
}
