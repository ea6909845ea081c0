/*
 * Carries one mission's terms and progress, and derives completion from the two counts.
 */
namespace Blitzora.Server.Store;

public sealed record MissionRecord(
    long Id,
    string Template,
    int ModeId,
    string Activity,
    int Total,
    int Target,
    int Reward,
    string Title,
    int Progress,
    long StartMs)
{
    public bool Completed => Progress >= Total;
}
