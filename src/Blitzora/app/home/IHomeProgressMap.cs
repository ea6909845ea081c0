namespace Hurrah;

/// <summary>The progress map's arrival check, as the home screen waits for it.</summary>
public interface IHomeProgressMap
{
    void CheckProgressMap(Action callback);
}
