using System.Globalization;

namespace Hurrah;

/// <summary>"bomb": some answers explode; the parameters are their numbers (1 to 4), one decimal text each.</summary>
public sealed class BombKind : SpecialQuestionKind
{
    public const string Name = "bomb";

    internal BombKind()
        : base(Name)
    {
    }

    public IReadOnlyList<string> EncodeParams(IEnumerable<int> explodingAnswers) =>
        [.. explodingAnswers.Select(answer => answer.ToString(CultureInfo.InvariantCulture))];

    /// <summary>Whether answer <paramref name="answer"/> is one of the exploding ones.</summary>
    public bool Explodes(IReadOnlyList<string>? parameters, int answer) =>
        parameters != null && parameters.Contains(answer.ToString(CultureInfo.InvariantCulture));
}
