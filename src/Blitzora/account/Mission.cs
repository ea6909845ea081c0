namespace Hurrah;

/// <summary>A mission as the views show it.</summary>
public struct Mission
{
    public bool isCompleted;
    public float progressUnitInterval;
    public string title;
    public string desc;
    public string activity;
    public int id;
    public float progress;
    public int total;
    public int target;
    public GameModeId modeId;
}
