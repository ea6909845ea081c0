namespace Blitzora.Server.Domain;

/// <summary>One achievement: reached when the counter named by <see cref="Kind"/> reaches <see cref="Target"/>.</summary>
public sealed record AchievementDefinition(string Id, string Kind, long Target);
