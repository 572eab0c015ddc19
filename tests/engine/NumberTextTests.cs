/*
 * Checks that NumberText.Of gives the same text as int.ToString, and that asking again for the
 * same number allocates nothing.
 */
using Platform;
using Xunit;

namespace CritterCrate.Tests;

public class NumberTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(65_535)]
    [InlineData(65_536)]
    [InlineData(1_234_567)]
    [InlineData(int.MaxValue)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void A_number_shown_frame_after_frame_is_its_decimal_text_and_allocates_once(int n)
    {
        Assert.Equal(n.ToString(), NumberText.Of(n));
        // The assertion above already made the text, so its allocation falls outside the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 100; frame++) NumberText.Of(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Returning to 100,000 after 101,024 shows a slot's text is not reused for another number.
    /// </summary>
    [Fact]
    public void Large_values_that_share_a_slot_each_read_their_own_text()
    {
        // 1024 apart: the same slot of the large values' store.
        foreach (int n in new[] { 100_000, 101_024, 100_000, 102_048, 101_024 })
            Assert.Equal(n.ToString(), NumberText.Of(n));
    }
}
