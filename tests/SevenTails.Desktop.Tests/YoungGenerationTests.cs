using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>The youngest generation collected once its budget has been allocated since the last collection, whoever ran that.</summary>
public class YoungGenerationTests
{
    [Fact]
    public void A_collection_comes_once_the_budget_is_allocated_and_the_runtime_s_own_collections_count()
    {
        long allocated = 0;
        int collections = 0, ours = 0;
        var young = new YoungGeneration(() => allocated, () => collections, () => { ours++; collections++; });

        young.AfterFrame();                          // the first frame takes the counters as they are
        allocated = YoungGeneration.Budget - 1;
        young.AfterFrame();
        Assert.Equal(0, ours);
        allocated = YoungGeneration.Budget;
        young.AfterFrame();
        Assert.Equal(1, ours);
        young.AfterFrame();
        Assert.Equal(1, ours);                       // nothing allocated since

        // The runtime collected on its own: the budget counts from there.
        allocated += YoungGeneration.Budget - 10;
        collections++;
        young.AfterFrame();
        allocated += YoungGeneration.Budget - 10;
        young.AfterFrame();
        Assert.Equal(1, ours);
        allocated += 10;
        young.AfterFrame();
        Assert.Equal(2, ours);
    }
}
