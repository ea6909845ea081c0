using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>
/// A record carried by a match event. Its public fields are the wire fields, written by name in declaration
/// order, so neither may change on one side only. None has an initialiser: a field the other side leaves out
/// keeps its zero value (0, false, null), and unknown fields are ignored.
/// </summary>
public interface IMatchRecord<TSelf>
    where TSelf : class, IMatchRecord<TSelf>
{
    /// <summary>The record's generated metadata in <see cref="MatchJsonContext"/>; there is no other way to encode it.</summary>
    static abstract JsonTypeInfo<TSelf> TypeInfo { get; }
}
