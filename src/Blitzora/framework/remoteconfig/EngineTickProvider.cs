using Blitzora.Platform;

namespace Kelvane.RemoteConfig;

/// <summary>Ticks on the frame loop's real (unscaled) time: once at start, then every <see cref="TickInterval"/> seconds.</summary>
public sealed class EngineTickProvider : Component, ITickProvider
{
    private static EngineTickProvider? instance;
    private bool started;
    private double elapsed;

    public event Action? OnTick;

    /// <summary>The persistent tick object of the current world, created on first use.</summary>
    public static EngineTickProvider Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                var go = new GameObject("EngineTickProvider");
                World.DontDestroyOnLoad(go);
                instance = go.AddComponent<EngineTickProvider>();
            }

            return instance;
        }
    }

    public float TickInterval { get; set; } = 1f;

    public void StartTick()
    {
        if (started)
        {
            return;
        }

        started = true;
        elapsed = 0;
        Raise();
    }

    protected override void Update()
    {
        if (!started || TickInterval <= 0)
        {
            return;
        }

        elapsed += Time.UnscaledDeltaTime;
        while (elapsed >= TickInterval)
        {
            elapsed -= TickInterval;
            Raise();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private void Raise()
    {
        try
        {
            OnTick?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"EngineTickProvider - Raise() tick subscriber failed : {e}");
        }
    }
}

/// <summary>
/// The engine tick as the remote-config manager's default: the scene object is created when ticking starts, so the
/// manager can be read before (or without) a running world.
/// </summary>
internal sealed class DeferredEngineTick : ITickProvider
{
    private EngineTickProvider? provider;
    private float interval = 1f;

    public event Action? OnTick;

    public float TickInterval
    {
        get => provider?.TickInterval ?? interval;
        set
        {
            interval = value;
            if (provider != null)
            {
                provider.TickInterval = value;
            }
        }
    }

    public void StartTick()
    {
        if (provider != null && !provider.IsDestroyed)
        {
            provider.StartTick();
            return;
        }

        if (World.Current == null)
        {
            Log.Warning("EngineTickProvider - StartTick() no world is running, the remote configuration will not tick");
            return;
        }

        provider = EngineTickProvider.Instance;
        provider.TickInterval = interval;
        provider.OnTick += () => OnTick?.Invoke();
        provider.StartTick();
    }
}
