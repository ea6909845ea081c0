namespace Blitzora.Server.Domain;

/// <summary>Mission activities; the client turns them into "mission.&lt;mode&gt;.&lt;activity&gt;.title".</summary>
public static class MissionActivity
{
    /// <summary>Play Total games.</summary>
    public const string Play = "play";

    /// <summary>Win Total games.</summary>
    public const string Win = "win";

    /// <summary>Answer Total questions right.</summary>
    public const string Correct = "correct";

    /// <summary>Finish Total games ranked Target or better.</summary>
    public const string Top = "top";

    /// <summary>Score Total points.</summary>
    public const string Points = "points";
}
