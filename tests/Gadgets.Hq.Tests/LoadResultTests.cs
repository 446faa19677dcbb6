using Gadgets.Bench.Hq;

namespace Gadgets.Hq.Tests;

/// <summary>
/// A bench phase whose requests were refused once read 87,792 "writes"/s with 91.5 % of them answered 401, and its
/// goals line said met: refusals come back fast. Only answered requests count, and any failure voids a goal.
/// </summary>
public class LoadResultTests
{
    [Theory]
    //          sent    failed  per second  failed share  goal met
    [InlineData(1000L, 0L, 100.0, 0.0, true)]
    [InlineData(1000L, 915L, 8.5, 0.915, false)]
    [InlineData(1000L, 1L, 99.9, 0.001, false)]
    [InlineData(0L, 0L, 0.0, 0.0, false)]
    public void Only_answered_requests_count_and_a_failure_voids_the_goal(long sent, long failed, double perSecond, double failedShare, bool met)
    {
        var result = new LoadResult("writes", 10, TimeSpan.FromSeconds(10), sent, failed, 1, 2, failed > 0 ? "HTTP 401" : null);
        Assert.Equal(perSecond, result.PerSecond, 6);
        Assert.Equal(failedShare, result.FailedShare, 6);
        Assert.Equal(met, result.Meets(true));
        Assert.False(result.Meets(false));
    }
}
