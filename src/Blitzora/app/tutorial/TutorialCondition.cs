namespace Hurrah;

/// <summary>One condition a tutorial waits for: an event raised (or not) or another tutorial done (or not).</summary>
public class TutorialCondition
{
    public ConditionType Type { get; set; }

    /// <summary>An event name or a tutorial key.</summary>
    public string Value { get; set; } = string.Empty;

    public virtual bool Check() => Type switch
    {
        ConditionType.EventHasBeenRaised => TutorialEvent.HasBeenRaised(Value),
        ConditionType.EventHasNotBeenRaised => !TutorialEvent.HasBeenRaised(Value),
        ConditionType.TutorialIsDone => TutorialTrigger.IsAlreadyDone(Value),
        ConditionType.TutorialIsNotDone => !TutorialTrigger.IsAlreadyDone(Value),
        _ => false,
    };
}
