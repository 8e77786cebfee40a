using Zoravex.Game.Platform;

namespace Zoravex.Game.Tests;

public sealed class CounterTextsTests
{
    [Theory]
    // step, steps made, total shown, its text
    [InlineData(500, 10, 0, "0")]
    [InlineData(500, 10, 5000, "5000")]
    [InlineData(500, 10, 5500, "5500")]   // past the last one made
    [InlineData(500, 10, 1234, "1234")]   // off the steps
    [InlineData(500, 10, -500, "-500")]
    [InlineData(1_000_000_000, 5, 2_000_000_000, "2000000000")] // totals past int.MaxValue are not made
    public void Every_total_reads_as_its_decimal_text(int step, int steps, int total, string text)
    {
        Assert.Equal(text, new CounterTexts(step, steps).Of(total));
    }

    [Fact]
    public void A_total_on_the_steps_is_made_once_and_shown_without_making_anything()
    {
        var texts = new CounterTexts(500, 200);
        string first = texts.Of(72_500);

        long before = GC.GetAllocatedBytesForCurrentThread();
        string again = texts.Of(72_500);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(first, again);
        Assert.Equal(0, made);
    }
}
