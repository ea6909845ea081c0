namespace Hurrah;

/// <summary>Holds while the player has a completed mission whose reward waits in the missions popup.</summary>
public sealed class MissionCompletedCondition : TutorialCondition
{
    public override bool Check() => UserManager.Instance.Missions.Currents.Any(m => m.isCompleted);
}
