namespace Blitzora.Server.Domain;

/// <summary>
/// A kind of mission. ModeId is 0 (any mode, private rooms included), 1 (Frenzy) or 2 (Chaos).
/// Total is the goal count; Target the second value of the description (the rank for "top", else Total).
/// </summary>
public sealed record MissionTemplate(string Key, int ModeId, string Activity, int Total, int Target, int Reward, string Title);
