namespace Blitzora.Platform;

public sealed partial class World
{
    private EventSystem? eventSystem;
    private UiScene? ui;
    private TweenRunner? tweens;

    /// <summary>Pointer and keyboard dispatch for this world's UI.</summary>
    public EventSystem EventSystem => eventSystem ??= new EventSystem(this);

    /// <summary>The draw order of this world's canvases.</summary>
    public UiScene Ui => ui ??= new UiScene(this);

    /// <summary>The running tweens, advanced each frame after the timed sequences.</summary>
    public TweenRunner Tweens => tweens ??= new TweenRunner();
}
