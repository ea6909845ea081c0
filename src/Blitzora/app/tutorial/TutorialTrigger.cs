/*
 * Takes a tutorial from waiting to started to done, with a static registry by key that lets
 * triggers see each other. OnEnable registers a trigger; Trigger checks readiness and conditions,
 * then StartTutorial marks it started and schedules Activate, which shows the overlay after the
 * delay. EndTutorial hides the overlay, stores the key as done through SetDone and gives the other
 * registered triggers their turn. The key has to be set before the component is enabled, which is
 * why HomeTutorials.Build switches its holder on last.
 */
using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// Starts one contextual tutorial (an overlay over a screen) when its conditions hold, after a delay, one at a time,
/// and remembers it as done in the settings store so it shows once.
/// </summary>
public sealed class TutorialTrigger : Component, ITutorialTrigger
{
    public const string TutorialCacheKey = "__tuto__";
    public const string ActivationSound = "sb3_standard_popup";

    private static readonly Dictionary<string, TutorialTrigger> triggers = new(StringComparer.Ordinal);

    private SequenceHandle? activation;
    private bool isReady = true;

    /// <summary>The triggers enabled now, by tutorial key.</summary>
    public static IReadOnlyDictionary<string, TutorialTrigger> Triggers => triggers;

#pragma warning disable SA1300 // names as the authoring data spells them
    public string key { get; set; } = string.Empty;

    public TutorialView? targetObject { get; set; }

    public float startDelay { get; set; }

    public bool autoStart { get; set; }

    /// <summary>
    /// Read only in OnDisable, where true makes a started tutorial count as done. EndTutorial
    /// stores it as done whatever the value here.
    /// </summary>
    public bool startOnlyOnce { get; set; } = true;

    public bool triggerOtherTutorialsOnEnded { get; set; } = true;

    public TutorialCondition[] conditions { get; set; } = [];
#pragma warning restore SA1300

    public TutorialView? TutorialView => targetObject;

    public bool IsStarted { get; private set; }

    public bool IsActivationPending => activation is { IsActive: true };

    /// <summary>False holds the tutorial back; setting it true again may start it.</summary>
    public bool IsReady
    {
        get => isReady;
        set
        {
            isReady = value;
            if (value)
            {
                Trigger();
            }
        }
    }

    /// <summary>
    /// The presence of the entry counts, not its value. An empty key is never done.
    /// </summary>
    public static bool IsAlreadyDone(string tutorialKey) => !string.IsNullOrEmpty(tutorialKey) && Prefs.HasKey(TutorialCacheKey + tutorialKey);

    public static void SetDone(string tutorialKey)
    {
        if (string.IsNullOrEmpty(tutorialKey) || IsAlreadyDone(tutorialKey))
        {
            return;
        }

        Log.Info($"TutorialTrigger - SetDone() {tutorialKey}");
        Prefs.SetInt(TutorialCacheKey + tutorialKey, 1);
        Prefs.Save();
        if (triggers.TryGetValue(tutorialKey, out var trigger))
        {
            // EndTutorial calls SetDone again, but the entry is already stored by then, so that
            // inner call returns early instead of looping.
            if (trigger.IsStarted)
            {
                trigger.EndTutorial();
            }

            triggers.Remove(tutorialKey);
        }
    }

    public static void StartTutorial(string tutorialKey)
    {
        // Skips the readiness, condition and one-at-a-time checks; only a started or done tutorial
        // is refused.
        if (triggers.TryGetValue(tutorialKey, out var trigger))
        {
            trigger.StartTutorial();
        }
    }

    public static void EndTutorial(string tutorialKey)
    {
        if (triggers.TryGetValue(tutorialKey, out var trigger) && trigger.IsStarted)
        {
            trigger.EndTutorial();
        }
    }

    public static void TriggerAll()
    {
        // Loops over a copy, so the registry may change meanwhile. Once one trigger starts,
        // CanBeDisplayed turns down the rest.
        foreach (var trigger in triggers.Values.ToArray())
        {
            trigger.Trigger();
        }
    }

    /// <summary>Whether that tutorial is started; with an empty key, whether any is.</summary>
    public static bool IsTutorialStarted(string tutorialKey) =>
        string.IsNullOrEmpty(tutorialKey)
            ? triggers.Values.Any(t => t.IsStarted)
            : triggers.TryGetValue(tutorialKey, out var trigger) && trigger.IsStarted;

    /// <summary>
    /// Writes the store only: unlike SetDone, it neither ends a running tutorial nor unregisters
    /// its trigger.
    /// </summary>
    public static void ValidateInCache(string tutorialKey)
    {
        if (string.IsNullOrEmpty(tutorialKey))
        {
            return;
        }

        Prefs.SetInt(TutorialCacheKey + tutorialKey, 1);
        Prefs.Save();
    }

    public static void UnValidateInCache(string tutorialKey)
    {
        if (string.IsNullOrEmpty(tutorialKey))
        {
            return;
        }

        // A trigger that SetDone took out of the registry comes back only when it is next enabled.
        Prefs.DeleteKey(TutorialCacheKey + tutorialKey);
        Prefs.Save();
    }

    public void Trigger()
    {
        if (CanBeDisplayed())
        {
            StartTutorial();
        }
    }

    public void MarkAsDone() => ValidateInCache();

    public void StartTutorial()
    {
        if (IsStarted || IsAlreadyDone())
        {
            return;
        }

        // Set before the delay runs out, so a tutorial still waiting to appear already blocks the
        // others.
        IsStarted = true;
        activation?.Cancel();
        activation = GameObject.World.Sequences.After(startDelay, Activate, owner: this);
    }

    public void EndTutorial()
    {
        if (!IsStarted)
        {
            return;
        }

        // Cleared before SetDone, which would otherwise call back into this method.
        IsStarted = false;
        activation?.Cancel();
        if (targetObject != null && targetObject.GameObject.ActiveSelf)
        {
            targetObject.Hide();
        }

        // Stored before TriggerAll, so a tutorial whose condition is that this one is done can
        // start in the same call.
        SetDone(key);
        if (triggerOtherTutorialsOnEnded)
        {
            TriggerAll();
        }
    }

    public bool IsAlreadyDone() => IsAlreadyDone(key);

    public void ValidateInCache()
    {
        if (!IsStarted)
        {
            ValidateInCache(key);
        }
    }

    public void UnValidateInCache()
    {
        if (!IsStarted)
        {
            UnValidateInCache(key);
        }
    }

    /// <summary>Closed without being done: it may start again later.</summary>
    internal void Abandon()
    {
        // Nothing is stored and the registry entry stays, so a later TriggerAll can start it
        // again.
        IsStarted = false;
        activation?.Cancel();
    }

    internal static void ResetForTests() => triggers.Clear();

    protected override void OnEnable()
    {
        IsStarted = false;
        // The first trigger enabled with a key keeps the entry; a second one with the same key
        // stays unregistered.
        if (!string.IsNullOrEmpty(key) && !triggers.ContainsKey(key))
        {
            triggers[key] = this;
        }

        if (autoStart && CanBeDisplayed())
        {
            StartTutorial();
        }
    }

    protected override void OnDisable()
    {
        activation?.Cancel();
        if (!string.IsNullOrEmpty(key) && triggers.TryGetValue(key, out var registered))
        {
            // Being disabled while started, even during the delay, ends the tutorial as done when
            // startOnlyOnce is set. Otherwise the trigger only gives up its own entry, never one
            // held by another trigger.
            if (registered.startOnlyOnce && IsStarted)
            {
                EndTutorial();
            }
            else if (registered == this)
            {
                triggers.Remove(key);
            }
        }

        if (targetObject != null && !targetObject.IsDestroyed)
        {
            targetObject.RemoveHighlights();
            targetObject.GameObject.SetActive(false);
        }
    }

    /// <summary>One tutorial at a time, and only when this one is ready and its conditions hold.</summary>
    private bool CanBeDisplayed()
    {
        if (!isReady || triggers.Values.Any(t => t.IsStarted))
        {
            return false;
        }

        // No conditions means nothing to wait for, and null entries are skipped. Whether it is
        // already done is left to StartTutorial.
        return conditions.All(c => c == null || c.Check());
    }

    private void Activate()
    {
        if (!IsStarted || targetObject == null)
        {
            return;
        }

        targetObject.Activate(key);
        Audio.Play(ActivationSound);
    }
}
