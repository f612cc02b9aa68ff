using Jointwave.Tracking;
using Xunit;

namespace Jointwave.Tests.Tracking;

public sealed class Kinect1DFilterTests
{
    private static Kinect1DFilter Standard() => new(0.3f, 0.4f, 0.5f, 0.3f, 0.1f);

    private static Vec3 X(float x) => new(x, 0f, 0f);

    [Fact]
    public void Worked_example_starts_up_blends_within_the_jitter_radius_and_clamps_the_prediction()
    {
        var filter = Standard();
        (float Input, float Output, float Trend)[] steps =
        [
            (1.0f, 1.0f, 0f),         // passed through
            (1.1f, 1.06f, 0.02f),     // averaged with the first input
            (1.2f, 1.1262f, 0.0354f), // 0.15 from the filtered 1.05: blended half-way
            (2.0f, 1.9f, 0.2751f),    // prediction 1.8807 pulled to 0.1 from the input
        ];
        foreach (var (input, output, trend) in steps)
        {
            filter.UpdateFilter(X(input), false, true);
            // The table is given to four decimals: half a unit of the last place is all it allows.
            Near.Equal(X(output), filter.FilteredPosition, 5e-5f, $"output after {input}");
            Near.Equal(X(trend), filter.FilteredVelocity, 5e-5f, $"trend after {input}");
        }
    }

    [Fact]
    public void A_zero_input_restarts_the_filter()
    {
        var filter = Standard();
        foreach (float x in new[] { 1.0f, 1.1f, 1.2f })
            filter.UpdateFilter(X(x), false, true);

        filter.UpdateFilter(Vec3.Zero, false, true);
        Assert.Equal(Vec3.Zero, filter.FilteredPosition);
        Assert.Equal(Vec3.Zero, filter.FilteredVelocity);

        // The next input is averaged with the zero input, as a second step.
        filter.UpdateFilter(X(1.0f), false, true);
        Near.Equal(X(0.2f), filter.FilteredVelocity, 1e-6f, "trend of the restart's second step");
        // Averaged to 0.5 and pushed by half the trend to 0.6, then held within 0.1 of the input.
        Near.Equal(X(0.9f), filter.FilteredPosition, 1e-6f, "output");
    }

    [Fact]
    public void A_zero_jitter_radius_is_raised_so_a_still_joint_stays_finite()
    {
        var filter = new Kinect1DFilter(0.3f, 0.4f, 0.5f, 0f, 0.1f);
        for (int i = 0; i < 4; i++)
            filter.UpdateFilter(X(1.0f), false, true);
        Assert.Equal(X(1.0f), filter.FilteredPosition);
        Assert.Equal(Vec3.Zero, filter.FilteredVelocity);
    }

    [Fact]
    public void Invalid_doubles_both_radii_for_that_step_only()
    {
        var flagged = Standard();
        var doubled = new Kinect1DFilter(0.3f, 0.4f, 0.5f, 0.6f, 0.2f);
        foreach (float x in new[] { 1.0f, 1.1f })
        {
            flagged.UpdateFilter(X(x), false, true);
            doubled.UpdateFilter(X(x), false, true);
        }
        flagged.UpdateFilter(X(1.6f), true, true);
        doubled.UpdateFilter(X(1.6f), false, true);
        Assert.Equal(doubled.FilteredPosition, flagged.FilteredPosition);
        Assert.Equal(doubled.FilteredVelocity, flagged.FilteredVelocity);

        // Back to the stored radii: the output is again held within 0.1 of a far input.
        flagged.UpdateFilter(X(3.0f), false, true);
        Near.Equal(2.9f, flagged.FilteredPosition.X, 1e-5f, "output clamped to the stored deviation radius");
    }

    [Fact]
    public void Without_a_new_skeleton_the_history_coasts_but_the_output_stays()
    {
        var filter = Standard();
        var reference = Standard();
        foreach (float x in new[] { 1.0f, 1.1f })
        {
            filter.UpdateFilter(X(x), false, true);
            reference.UpdateFilter(X(x), false, true);
        }
        Vec3 output = filter.FilteredPosition;

        filter.UpdateFilter(X(5f), false, false);
        Assert.Equal(output, filter.FilteredPosition);
        Assert.Equal(reference.FilteredVelocity, filter.FilteredVelocity);

        // The coasted history (filtered 1.05 + 0.02) now feeds the next real step.
        filter.UpdateFilter(X(1.2f), false, true);
        reference.UpdateFilter(X(1.2f), false, true);
        Assert.NotEqual(reference.FilteredPosition, filter.FilteredPosition);
    }
}
