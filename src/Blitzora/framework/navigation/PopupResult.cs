/*
 * Names the choice a popup closes with; equality, the operators and the hash all rest on the
 * case-sensitive Name, so a separately built "Yes" equals the shared Yes.
 */
namespace Kelvane.Navigation;

/// <summary>A named result token of a popup; two results are the same when their names are.</summary>
public sealed class PopupResult : IEquatable<PopupResult>
{
    public static readonly PopupResult Ok = new("Ok");
    public static readonly PopupResult Yes = new("Yes");
    public static readonly PopupResult No = new("No");

    public PopupResult(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// Two nulls compare equal; null never equals a real result, because the constructor refuses a
    /// null or empty name.
    /// </summary>
    public static bool operator ==(PopupResult? a, PopupResult? b) => a?.Name == b?.Name;

    public static bool operator !=(PopupResult? a, PopupResult? b) => !(a == b);

    public bool Equals(PopupResult? other) => other is not null && other.Name == Name;

    public override bool Equals(object? obj) => obj is PopupResult other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Name);

    public override string ToString() => Name;
}
