using System.Numerics;
using Blitzora.Platform;
using Kelvane.Navigation;

namespace Kelvane.Utilities;

/// <summary>
/// The single waiting overlay: dims everything, shows an optional text and swallows taps, keys and the back key.
/// It can hide itself after a delay, and let a tap or the back key dismiss it after another.
/// </summary>
public sealed class LoaderView : Component, ISelectHandler, IKeyboardHandler
{
    /// <summary>Above every screen and popup.</summary>
    public const int OverlaySortingOrder = 30000;

    private static LoaderView? instance;

    private readonly List<TweenBase> dotTweens = [];
    private readonly List<RectTransform> dots = [];
    private Text? text;
    private BackButtonHandler? backHandler;
    private Action? backSubscriber;
    private Action? hideCallback;
    private Action? backCallback;
    private bool allowHide;
    private float autoHideDelay;
    private float allowBackDelay;
    private SequenceHandle? autoHideTimer;
    private SequenceHandle? allowBackTimer;
    private GameObject? previousSelection;

    public static LoaderView? Instance => PersistentSingleton.Live(instance);

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>A tap or the back key may dismiss it now.</summary>
    public bool AllowHide => allowHide;

    public string Text => text?.Content ?? string.Empty;

    public BackButtonHandler? BackHandler => backHandler;

    /// <summary>The overlay, created (hidden) on first use and kept across scene loads.</summary>
    public static LoaderView Create(World? world = null)
    {
        if (Instance != null)
        {
            return Instance;
        }

        world ??= World.Current ?? throw new InvalidOperationException("No world is running.");
        var canvas = Canvas.Create("[LoaderView]", OverlaySortingOrder, world);
        var root = canvas.GameObject;
        root.AddComponent<CanvasGroup>();

        var dim = RectTransform.Create("Overlay", root);
        dim.Stretch();
        var dimImage = dim.GameObject.AddComponent<Image>();
        dimImage.Color = Color.Black.WithAlpha(0.6f);
        var tap = dim.GameObject.AddComponent<Button>();
        tap.Transition = SelectableTransition.None;

        var view = root.AddComponent<LoaderView>();
        tap.OnClick.AddListener(view.Click);
        for (var i = 0; i < 3; i++)
        {
            var dot = RectTransform.Create("Dot" + i, root);
            dot.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 110), new Vector2((i - 1) * 190, -120));
            var image = dot.GameObject.AddComponent<Image>();
            image.Shape = ImageShape.Circle;
            image.Color = i == 1 ? Color.FromHex("#F5B524") : Color.White;
            image.RaycastTarget = false;
            view.dots.Add(dot);
        }

        var label = RectTransform.Create("Text", root);
        label.Place(new Vector2(0.5f, 0.5f), new Vector2(3000, 400), new Vector2(0, 130), new Vector2(0.5f, 0));
        view.text = label.GameObject.AddComponent<Text>();
        view.text.FontSize = 96;
        view.text.Bold = true;
        view.text.Color = Color.White;
        view.text.Alignment = TextAlignment.UpperCenter;
        view.text.RaycastTarget = false;

        view.backHandler = root.AddComponent<BackButtonHandler>();
        view.Close();
        return view;
    }

    /// <summary>
    /// Shows the overlay with a text (empty for none). After <paramref name="autoHideDelay"/> seconds (when
    /// positive) it hides itself and runs <paramref name="hideCallback"/>; after <paramref name="allowBackDelay"/>
    /// seconds (when positive) a tap hides it the same way and the back key closes it and runs
    /// <paramref name="backCallback"/>. With no back delay taps and the back key never act on it.
    /// </summary>
    public void Show(string? txt = null, float autoHideDelay = 0, float allowBackDelay = 0, Action? hideCallback = null, Action? backCallback = null)
    {
        SetLoaderText(txt);
        this.hideCallback = hideCallback;
        this.backCallback = backCallback;
        this.autoHideDelay = autoHideDelay;
        this.allowBackDelay = allowBackDelay;
        allowHide = false;
        RemoveBackSubscriber();
        if (GameObject.ActiveSelf)
        {
            // Shown again while showing: the new delays count from now.
            Arm();
        }
        else
        {
            GameObject.SetActive(true);
        }
    }

    public void SetLoaderText(string? txt)
    {
        if (text != null)
        {
            text.Content = txt ?? string.Empty;
        }
    }

    /// <summary>A tap on the overlay.</summary>
    public void Click()
    {
        if (allowHide)
        {
            Hide();
        }
    }

    public void Hide()
    {
        if (!GameObject.ActiveSelf)
        {
            return;
        }

        Close();
        hideCallback?.Invoke();
    }

    public void OnBack()
    {
        if (!GameObject.ActiveSelf)
        {
            return;
        }

        Close();
        backCallback?.Invoke();
    }

    /// <summary>Hides the overlay without any callback.</summary>
    public void Close()
    {
        CancelTimers();
        GameObject.SetActive(false);
    }

    public void OnSelect()
    {
    }

    public void OnDeselect()
    {
    }

    /// <summary>Nothing below acts on a key while it waits; Escape goes on to the back handler.</summary>
    public bool OnKeyDown(Key key, KeyModifiers modifiers) => key != Key.Escape;

    public void OnTextInput(char character)
    {
    }

    internal static void ResetForTests()
    {
        if (instance != null && !instance.IsDestroyed)
        {
            instance.GameObject.Destroy();
        }

        instance = null;
    }

    protected override void Awake()
    {
        PersistentSingleton.TryClaim(ref instance, this);
    }

    protected override void OnEnable()
    {
        Arm();
        var events = GameObject.World.EventSystem;
        previousSelection = events.Selected;
        events.SetSelected(GameObject);
        for (var i = 0; i < dots.Count; i++)
        {
            var dot = dots[i];
            dot.Scale = Vector2.One * 0.6f;
            dotTweens.Add(dot.TweenScale(1f, 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetDelay(i * 0.16f).SetRealTime());
        }
    }

    protected override void OnDisable()
    {
        CancelTimers();

        // The keyboard goes back to what had it, if that is still there.
        var events = GameObject.World.EventSystem;
        if (events.Selected == GameObject || events.Selected == null)
        {
            var previous = previousSelection;
            events.SetSelected(previous is { IsDestroyed: false, ActiveInHierarchy: true } ? previous : null);
        }

        previousSelection = null;
        foreach (var tween in dotTweens)
        {
            tween.Kill();
        }

        dotTweens.Clear();
    }

    protected override void OnDestroy()
    {
        RemoveBackSubscriber();
        if (instance == this)
        {
            instance = null;
        }
    }

    private void Arm()
    {
        CancelTimers();
        var sequences = GameObject.World.Sequences;
        if (autoHideDelay > 0)
        {
            autoHideTimer = sequences.After(autoHideDelay, Hide, realTime: true, owner: this);
        }

        if (allowBackDelay > 0)
        {
            allowBackTimer = sequences.After(allowBackDelay, AllowBack, realTime: true, owner: this);
        }
    }

    private void AllowBack()
    {
        RemoveBackSubscriber();
        if (backHandler != null)
        {
            backSubscriber = OnBack;
            backHandler.OnBack += backSubscriber;
        }

        allowHide = true;
    }

    private void RemoveBackSubscriber()
    {
        if (backHandler != null && backSubscriber != null)
        {
            backHandler.OnBack -= backSubscriber;
        }

        backSubscriber = null;
    }

    private void CancelTimers()
    {
        autoHideTimer?.Cancel();
        allowBackTimer?.Cancel();
        autoHideTimer = null;
        allowBackTimer = null;
    }
}
