namespace Kelvane.Consent;

/// <summary>The consent server's routes, relative to its base address.</summary>
public sealed record ConsentServerPaths(string Consents, string UpdateConsents);
