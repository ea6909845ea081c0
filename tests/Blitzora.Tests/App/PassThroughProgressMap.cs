using Hurrah;

namespace Blitzora.Tests.App;

/// <summary>For tests about other arrival steps: the progress map step completes at once, closing no mission.</summary>
internal sealed class PassThroughProgressMap : IHomeProgressMap
{
    public void CheckProgressMap(Action callback) => callback();
}
