namespace Hurrah;

/// <summary>No adapter has friends to offer; the routes always send an empty list.</summary>
public sealed class Friend
{
}
