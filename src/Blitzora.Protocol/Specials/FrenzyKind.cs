using System.Globalization;

namespace Hurrah;

/// <summary>"frenzy": avatars run and points are multiplied; the one parameter is the multiplier, as decimal text.</summary>
public sealed class FrenzyKind : SpecialQuestionKind
{
    public const string Name = "frenzy";

    internal FrenzyKind()
        : base(Name)
    {
    }

    public IReadOnlyList<string> EncodeParams(int multiplier) => [multiplier.ToString(CultureInfo.InvariantCulture)];

    /// <summary>The multiplier, or null unless the parameters are exactly one whole number.</summary>
    public int? Multiplier(IReadOnlyList<string>? parameters) =>
        parameters is [var one] && int.TryParse(one, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var multiplier) ? multiplier : null;
}
