namespace Blitzora.Platform;

/// <summary>Receives keyboard focus (text inputs).</summary>
public interface ISelectHandler
{
    void OnSelect();

    void OnDeselect();
}
