using System.Runtime;

namespace Harvest.Tests.Support;

public class TestHostTests
{
    [Fact]
    public void Collections_AreBlocking_SoAllocationCountsStayExact()
    {
        // A background collection can charge a thread's unused allocation block to its allocated bytes; the tests
        // that prove a frame allocates nothing would then fail now and then while other tests run.
        Assert.Equal(GCLatencyMode.Batch, GCSettings.LatencyMode);
    }
}
