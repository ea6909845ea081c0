namespace Hurrah;

/// <summary>A tutorial the home screen starts or marks as done.</summary>
public interface ITutorialTrigger
{
    void Trigger();

    void MarkAsDone();
}
