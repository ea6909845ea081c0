namespace Blitzora.Server;

/// <summary>The role this process was started with, for the parts that answer differently alone.</summary>
public sealed record ServerRoleSetting(ServerRole Role);
