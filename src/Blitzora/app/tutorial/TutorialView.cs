/*
 * Runs one showing of a tutorial step, from Activate to Hide. Activate records the key, lifts the
 * target button, the hand and the extra elements through AddHighlighter, then fires OnShow and
 * arms the delay that sets canClose. A click on the target ends the tutorial; Close depends on
 * canClose and on the trigger registered under the key. Both take the highlights down before
 * hiding, and disabling the object cancels the delay and drops the listeners added for this
 * showing.
 */
using Blitzora.Platform;
using Kelvane.Navigation;
using Kelvane.Tracker;

namespace Hurrah;

/// <summary>
/// The contextual tutorial's overlay: dims the screen, lifts one button (and other elements) above it, points at
/// the button with a hand, and ends the tutorial when the button is clicked.
/// </summary>
public sealed class TutorialView : Component
{
    public const int HighlightOrder = 170;
    public const int HandOrder = 180;

    /// <summary>
    /// Elements lifted in this showing, each held once; RemoveHighlights walks the list and empties
    /// it.
    /// </summary>
    private readonly List<GameObject> highlighted = [];
    /// <summary>
    /// The code lists remember what the Add methods subscribed, so OnDisable removes just those and
    /// leaves listeners added straight to the events.
    /// </summary>
    private readonly List<Action> codeShow = [];
    private readonly List<Action> codeClick = [];
    private readonly List<Action> codeHide = [];
    private SequenceHandle? closeDelay;
    private bool started;

#pragma warning disable SA1300 // names as the authoring data spells them
    public Button? targetButton { get; set; }

    public List<GameObject> highlightObjects { get; } = [];

    /// <summary>The hand's move to the button; null for no hand.</summary>
    public TutorialHand? handMove { get; set; }

    /// <summary>
    /// Seconds until closing is allowed. Zero allows it at once; a negative value arms nothing, so
    /// Close keeps returning early for that showing.
    /// </summary>
    public float enableCloseDelay { get; set; } = 1f;

    public string key { get; private set; } = string.Empty;

    public bool canClose { get; private set; }
#pragma warning restore SA1300

    public UiEvent OnShow { get; } = new();

    public UiEvent OnClickButton { get; } = new();

    public UiEvent OnHide { get; } = new();

    /// <summary>Subscribes for one showing: dropped when the overlay is disabled.</summary>
    public void AddShowListener(Action action)
    {
        codeShow.Add(action);
        OnShow.AddListener(action);
    }

    public void AddClickListener(Action action)
    {
        codeClick.Add(action);
        OnClickButton.AddListener(action);
    }

    public void AddHideListener(Action action)
    {
        codeHide.Add(action);
        OnHide.AddListener(action);
    }

    /// <summary>
    /// Reads targetButton, highlightObjects and handMove, so they must be set before the call.
    /// </summary>
    public void Activate(string tutorialKey)
    {
        key = tutorialKey;
        canClose = false;
        // Awake hides an overlay whose key is still empty, so the key is assigned before the
        // object is activated.
        GameObject.SetActive(true);
        TrackerManager.TrackEvent("Tuto/" + key + "/Show");
        if (targetButton != null)
        {
            // Removing first keeps a single subscription when Activate runs twice in a row;
            // otherwise one click would run OnClick twice.
            targetButton.OnClick.RemoveListener(OnClick);
            targetButton.OnClick.AddListener(OnClick);
            AddHighlighter(targetButton.GameObject, true);
            SetHand(targetButton.GameObject);
        }

        foreach (var element in highlightObjects)
        {
            AddHighlighter(element, false);
        }

        OnShow.Invoke();
        // A delay left from an earlier Activate would otherwise allow closing too early in this
        // showing.
        closeDelay?.Cancel();
        if (enableCloseDelay == 0)
        {
            canClose = true;
        }
        else if (enableCloseDelay > 0)
        {
            closeDelay = GameObject.World.Sequences.After(enableCloseDelay, () => canClose = true, owner: this);
        }
    }

    public void OnClick()
    {
        TrackerManager.TrackEvent("Tuto/" + key + "/Click");
        // Listeners must run before Hide, because disabling the overlay unsubscribes those added
        // through AddClickListener.
        OnClickButton.Invoke();
        RemoveHighlights();
        TutorialTrigger.EndTutorial(key);
        Hide();
    }

    /// <summary>The back key or a close control: only once closing is allowed.</summary>
    public void Close()
    {
        if (!canClose || !TutorialTrigger.Triggers.TryGetValue(key, out var trigger))
        {
            return;
        }

        TrackerManager.TrackEvent("Tuto/" + key + "/Close");
        RemoveHighlights();
        // With startOnlyOnce, closing counts as finishing, just as a click on the target does.
        if (trigger.startOnlyOnce)
        {
            TutorialTrigger.EndTutorial(key);
        }
        else
        {
            // Not done: it may show again on a later visit.
            trigger.Abandon();
        }

        Hide();
    }

    public void Hide()
    {
        // Fired before the object is switched off, since OnDisable removes the hide listeners. It
        // fires even if the object is already inactive.
        OnHide.Invoke();
        if (GameObject.ActiveSelf)
        {
            GameObject.SetActive(false);
        }
    }

    /// <summary>Lifts an element above the overlay; clickable or not.</summary>
    public void AddHighlighter(GameObject element, bool isInteractible)
    {
        ArgumentNullException.ThrowIfNull(element);
        var wasActive = element.ActiveSelf;
        // The element stays off while its highlighter is set up, then returns to its earlier
        // state. The target button is the exception: it is switched on even if it was off.
        element.SetActive(false);
        var highlighter = element.GetComponent<TutorialHighlighter>() ?? element.AddComponent<TutorialHighlighter>();
        highlighter.sortingOrder = element == handMove?.GameObject ? HandOrder : HighlightOrder;
        highlighter.RaycastTarget = isInteractible;
        highlighter.Requested = true;
        element.SetActive(wasActive || element == targetButton?.GameObject);
        if (!highlighted.Contains(element))
        {
            highlighted.Add(element);
        }
    }

    public void SetHand(GameObject button)
    {
        if (handMove == null)
        {
            return;
        }

        var hand = handMove.GameObject;
        // Switched on before AddHighlighter, which restores the state it finds and would leave an
        // inactive hand hidden.
        hand.SetActive(true);
        AddHighlighter(hand, false);
        handMove.PointAt(button);
    }

    public void RemoveHighlights()
    {
        targetButton?.OnClick.RemoveListener(OnClick);
        foreach (var element in highlighted)
        {
            // An element may have been destroyed since it was lifted, so it is checked before its
            // component is touched.
            if (!element.IsDestroyed && element.GetComponent<TutorialHighlighter>() is { } highlighter)
            {
                highlighter.Remove();
            }
        }

        highlighted.Clear();
        handMove?.Stop();
    }

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(key))
        {
            Hide();
        }
    }

    protected override void Start()
    {
        if (started)
        {
            return;
        }

        started = true;
        // A handler already present among the children is left in charge; otherwise the back key
        // goes through Close and obeys canClose.
        if (GetComponentInChildren<BackButtonHandler>() == null)
        {
            AddComponent<BackButtonHandler>().OnBack += Close;
        }
    }

    protected override void OnDisable()
    {
        closeDelay?.Cancel();
        foreach (var action in codeShow)
        {
            OnShow.RemoveListener(action);
        }

        foreach (var action in codeClick)
        {
            OnClickButton.RemoveListener(action);
        }

        foreach (var action in codeHide)
        {
            OnHide.RemoveListener(action);
        }

        codeShow.Clear();
        codeClick.Clear();
        codeHide.Clear();
    }
}
