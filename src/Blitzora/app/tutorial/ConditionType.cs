/*
 * Names two conditions, event raised and tutorial done, and their opposites.
 */
namespace Hurrah;

public enum ConditionType
{
    EventHasBeenRaised = 0,
    EventHasNotBeenRaised = 1,
    TutorialIsDone = 2,
    TutorialIsNotDone = 3,
}
