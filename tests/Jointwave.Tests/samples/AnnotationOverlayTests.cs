/*
 * Checks, for four combinations of mirroring and half turn, how the overlay maps a
 * picture-normalised point into the element's rectangle.
 */
using System.Numerics;
using Jointwave.Pipeline;
using Jointwave.Samples;
using Xunit;
using Rect = Jointwave.Engine.Rect;

namespace Jointwave.Tests.Samples;

public sealed class AnnotationOverlayTests
{
    private sealed class Placement : IAnnotationController
    {
        public bool isMirrored { get; set; }
        public RotationAngle rotationAngle { get; set; }
    }

    // A 200 x 100 element from (10, 20); points are picture-normalised with y down, the element's y runs up.
    public static TheoryData<bool, RotationAngle, float, float, float, float> Points() => new()
    {
        { false, RotationAngle.Rotation0, 0.25f, 0.1f, 60f, 110f },
        { true, RotationAngle.Rotation0, 0.25f, 0.1f, 160f, 110f },
        { false, RotationAngle.Rotation180, 0.25f, 0.1f, 160f, 30f },
        { true, RotationAngle.Rotation180, 0.25f, 0.1f, 60f, 30f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_point_lands_where_the_placement_puts_it(bool mirrored, RotationAngle rotation, float x, float y, float localX, float localY)
    {
        // Unmirrored at Rotation0, x is 10 + 0.25 * 200 = 60 and y is 20 + (1 - 0.1) * 100 = 110.
        // Mirroring makes x 10 + 0.75 * 200 = 160. The half turn flips both axes, giving (160,
        // 30); with mirroring x flips twice and is 60 again.
        var local = AnnotationOverlay.ToLocal(new Rect(10, 20, 200, 100), x, y, new Placement { isMirrored = mirrored, rotationAngle = rotation });
        Assert.Equal(new Vector2(localX, localY), local);
    }
}
