/*
 * Checks how FpsCounter counts Update calls per clock second, publishes the count when the next
 * second opens and drops it after silence. A fake clock is advanced by hand before the calls, so
 * the results depend on exact times rather than on the machine's speed. Reading the counter also
 * consults the clock, which the silence test relies on.
 */
using Jointwave.App;
using Jointwave.Engine;
using Xunit;

namespace Jointwave.Tests.App;

public sealed class FpsCounterTests
{
    // Starts on a whole second so that the second boundaries fall where the test expects them.
    private static FakeClock ClockOnWholeSecond() => new(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc), TimeSpan.Zero);

    [Theory]
    [InlineData(30, 29)]
    [InlineData(60, 59)]
    [InlineData(1, 0)]
    public void Counts_a_steady_rate_without_the_call_that_opens_each_second(int perSecond, int expected)
    {
        var clock = ClockOnWholeSecond();
        // The extra millisecond puts the calls just past the second boundaries, so rounding in the
        // step cannot leave the last one short. At 30 per second the final call is at 3.001 s and
        // publishes the 29 calls after the one at 2.001 s.
        clock.AdvanceMilliseconds(1);
        var counter = new FpsCounter(clock);
        double step = 1000.0 / perSecond;
        for (int i = 0; i < perSecond * 3; i++)
        {
            clock.AdvanceMilliseconds(step);
            counter.Update();
        }
        Assert.Equal(expected, counter.CurrentFPS);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), counter.ToString());
    }

    [Fact]
    public void Reports_a_new_second_only_on_its_first_call()
    {
        var clock = ClockOnWholeSecond();
        clock.AdvanceMilliseconds(100);
        var counter = new FpsCounter(clock);
        clock.AdvanceMilliseconds(100);
        // The counter was built within this same second, so its first call is counted and opens
        // nothing.
        Assert.False(counter.Update());
        Assert.False(counter.WasReset);
        clock.AdvanceMilliseconds(900);
        Assert.True(counter.Update());
        Assert.True(counter.WasReset);
        Assert.Equal(1, counter.LastCounter);
        Assert.Equal(0, counter.Counter);
        clock.AdvanceMilliseconds(10);
        Assert.False(counter.Update());
        Assert.Equal(1, counter.Counter);
    }

    [Fact]
    public void Silence_of_more_than_three_seconds_reads_zero_and_clears_the_count()
    {
        var clock = ClockOnWholeSecond();
        var counter = new FpsCounter(clock);
        // The 40 calls end at exactly 2.000 s. That call publishes the previous second: 1.00 opens
        // it, and 1.05 to 1.95 are 19 counted calls.
        for (int i = 0; i < 40; i++)
        {
            clock.AdvanceMilliseconds(50);
            counter.Update();
        }
        Assert.Equal(19, counter.CurrentFPS);

        // Exactly three seconds still keeps the result; the limit is exceeded one millisecond
        // later, without any further Update.
        clock.AdvanceMilliseconds(3000);
        Assert.Equal(19, counter.CurrentFPS);
        Assert.Equal(19, counter.LastCounter);

        clock.AdvanceMilliseconds(1);
        Assert.Equal(0, counter.CurrentFPS);
        Assert.Equal(0, counter.LastCounter);
        Assert.Equal("0", counter.ToString());
    }

    [Fact]
    public void A_result_a_minute_later_on_the_same_seconds_field_opens_a_new_second()
    {
        var clock = ClockOnWholeSecond();
        clock.AdvanceMilliseconds(5_100);
        var counter = new FpsCounter(clock);
        counter.Update();
        counter.Update();
        // 12:01:05.2 after 12:00:05.1: the seconds field is 5 both times, the second is another.
        clock.AdvanceMilliseconds(60_100);
        Assert.True(counter.Update());
        // The late call publishes the two old calls, although the gap is longer than the silence
        // limit.
        Assert.Equal(2, counter.LastCounter);
        Assert.Equal(0, counter.Counter);
    }

    [Fact]
    public void A_fresh_counter_reads_zero()
    {
        var counter = new FpsCounter(ClockOnWholeSecond());
        Assert.Equal(0, counter.CurrentFPS);
    }
}
