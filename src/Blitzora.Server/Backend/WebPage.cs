namespace Blitzora.Server.Backend;

/// <summary>One page in one language: a title and sections, each with an anchor the client may link to.</summary>
public sealed record WebPage(string Title, IReadOnlyList<(string Anchor, string Heading, string Text)> Sections);
