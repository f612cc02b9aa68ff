/*
 * Tests the instant motion tracking scene, where a sticker anchor starts in the middle of the
 * picture and moves to the point of the view that is clicked. The scene tests turn a picture point
 * into screen pixels with ScreenPoint, click there through the backend and step the engine until
 * the drawn anchor carries the next sticker id. The other tests call Anchor3dAnnotation and
 * AnnotationOverlay directly, without a scene, to check the position on the camera's ray, what
 * mirroring and scale reach, and the mapping between picture and view.
 */
using System.Numerics;
using Jointwave.Engine;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Objects;
using Jointwave.Pipeline;
using Jointwave.Samples;
using Jointwave.Tests.Pipeline;
using Xunit;
using Rect = Jointwave.Engine.Rect;

namespace Jointwave.Tests.Samples;

/// <summary>The instant motion tracking scene on scikit-image's cup of coffee, and the anchor annotation's geometry.</summary>
[Collection(PipelineCollection.Name)]
public sealed class InstantMotionTrackingSampleTests
{
    private const string Photo = "coffee.png";

    private static SampleSceneOptions Options(RunningMode mode) => new() { RunningMode = mode, TimeoutMillisec = 5000 };

    /// <summary>The middle of the view's rectangle at normalised picture point (x, y), in screen pixels.</summary>
    private static Vector2 ScreenPoint(SampleSceneObjects<InstantMotionTrackingSolution, RegionTrackingGraph> scene, float x, float y)
    {
        var view = scene.Screen.Object.Transform;
        // The result starts at the upper-left corner and adds x of the top edge and y of the left
        // edge: (0, 0) is the upper-left corner, (1, 1) the lower-right one, and (0.25, 0.75) lies
        // a quarter across and three quarters down. Using the corners keeps clicks right wherever
        // the layout puts the view.
        var corners = view.ScreenCorners();
        // Lower-left, upper-left, upper-right, lower-right; picture y runs down from the top.
        return corners[1] + (corners[2] - corners[1]) * x + (corners[0] - corners[1]) * y;
    }

    [Theory]
    [InlineData(RunningMode.Async)]
    [InlineData(RunningMode.NonBlockingSync)]
    [InlineData(RunningMode.Sync)]
    public void The_sticker_starts_in_the_middle_and_a_click_on_the_view_moves_it_there(RunningMode mode)
    {
        using var world = new SampleWorld(Photo);
        var scene = SampleScenes.BuildInstantMotionTracking(world.Pipeline.Engine, Options(mode));
        var anchor = scene.Solution._trackedAnchorDataAnnotationController!;
        world.StepUntil(() => anchor.target is { Count: 1 }, "the anchor drawn", mode, scene.Graph);
        var first = anchor.target![0];
        Assert.Equal((0.5f, 0.5f, 0), (first.x, first.y, first.stickerId));
        Assert.True(anchor.annotation.isActive);
        // The middle of the picture is the origin of the annotation's local space.
        Assert.Equal(Vector3.Zero, anchor.annotation.pointAnnotation.position);
        // Depth 1 at the default depth 100 puts the triad on the view itself, seen from (0, 0, -100).
        Assert.Equal(new Vector3(0, 0, -100), anchor.cameraPosition);
        Assert.Equal(0, anchor.annotation.transformAnnotation.origin.Z, 1e-3f);
        // No gyroscope: the triad is not turned.
        Assert.Equal(Quaternion.Identity, anchor.annotation.transformAnnotation.rotation);

        world.Pipeline.Backend.Click(ScreenPoint(scene, 0.25f, 0.75f));
        // Matches only a list of exactly one anchor with id 1, so frames that still show the
        // anchor from before the click, with id 0, are waited out.
        world.StepUntil(() => anchor.target is [{ stickerId: 1 }], "the moved anchor drawn", mode, scene.Graph);
        var moved = anchor.target![0];
        Assert.InRange(moved.x, 0.24f, 0.26f);
        Assert.InRange(moved.y, 0.74f, 0.76f);
        Assert.Equal(1, scene.Graph.currentStickerSentinelId);
        Assert.Same(anchor, Assert.Single(scene.Overlay.anchors));
    }

    [Fact]
    public void A_click_outside_the_view_changes_nothing()
    {
        using var world = new SampleWorld(Photo);
        var scene = SampleScenes.BuildInstantMotionTracking(world.Pipeline.Engine, Options(RunningMode.Sync));
        var anchor = scene.Solution._trackedAnchorDataAnnotationController!;
        world.Pipeline.StepUntil(() => anchor.target is { Count: 1 }, "the anchor drawn", seconds: 60);
        // Above the view, on the bar's empty right end.
        world.Pipeline.Backend.Click(new Vector2(1270, 715));
        // No condition can be waited for when nothing should happen, so a fixed five frames give
        // the click time to take effect if it were going to.
        for (int i = 0; i < 5; i++) world.Pipeline.Engine.Step();
        Assert.Equal(0, scene.Graph.currentStickerSentinelId);
        Assert.Equal((0.5f, 0.5f), (scene.Graph.anchor.x, scene.Graph.anchor.y));
    }

    [Fact]
    public void A_restart_after_a_panel_change_brings_the_sticker_back_to_the_middle_and_its_id_counts_on()
    {
        using var world = new SampleWorld(Photo);
        var scene = SampleScenes.BuildInstantMotionTracking(world.Pipeline.Engine, Options(RunningMode.Sync));
        var anchor = scene.Solution._trackedAnchorDataAnnotationController!;
        world.Pipeline.StepUntil(() => anchor.target is { Count: 1 }, "the anchor drawn", seconds: 60);
        world.Pipeline.Backend.Click(ScreenPoint(scene, 0.25f, 0.25f));
        world.Pipeline.StepUntil(() => anchor.target is [{ stickerId: 1 }], "the moved anchor drawn", seconds: 60);

        scene.SettingsButton.Press();
        world.Pipeline.Engine.Step();
        var panel = scene.Modal._contents!.GetComponent<InstantMotionTrackingConfig>()!;
        // Any stored change would do here; its purpose is to mark the panel as changed so that
        // Exit restarts the graph.
        panel.Object.FindComponent<Jointwave.Engine.Ui.InputField>(InstantMotionTrackingConfig._TimeoutMillisecPath).Text = "3000";
        Assert.True(panel._isChanged);
        panel.Exit();
        // The id tells the runs apart: the click made it 1, and the restart raises it to 2 instead
        // of setting it back to 0, while the position returns to the middle.
        world.Pipeline.StepUntil(() => anchor.target is [{ stickerId: 2 }], "the new run's anchor drawn", seconds: 60);
        Assert.Equal((0.5f, 0.5f), (anchor.target![0].x, anchor.target![0].y));
        Assert.Equal(2, scene.Graph.currentStickerSentinelId);
    }

    /// <summary>
    /// Each row gives the camera, the anchor on the plane z = 0, the depth and the expected point,
    /// which is camera + (anchor - camera) * depth / |camera z|. In the third row the factor is 20
    /// / 10 = 2, so (0, 0, -10) + (2, 1, 10) * 2 = (4, 2, 10). Depth is thus measured along z, not
    /// along the ray, and the fourth row shows that a camera at positive z looks the other way.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -10, 2, 1, 0, 0, 0, -10)]
    [InlineData(0, 0, -10, 2, 1, 10, 2, 1, 0)]
    [InlineData(0, 0, -10, 2, 1, 20, 4, 2, 10)]
    [InlineData(0, 0, 10, 2, 1, 5, 1, 0.5f, 5)]
    [InlineData(0, 0, -100, 2, 1, 50, 1, 0.5f, -50)]
    public void The_triad_lies_on_the_ray_from_the_camera_through_the_anchor(float cx, float cy, float cz, float ax, float ay, float depth, float x, float y, float z)
    {
        var p = Anchor3dAnnotation.GetAnchorPositionInRay(new Vector2(ax, ay), depth, new Vector3(cx, cy, cz));
        Assert.Equal(new Vector3(x, y, z), p);
    }

    [Fact]
    public void A_camera_on_the_view_plane_is_refused()
    {
        // With the camera at z 0 its distance from the plane is zero, so there is nothing to scale
        // the depth by.
        var error = Assert.Throws<ArgumentException>(() => Anchor3dAnnotation.GetAnchorPositionInRay(new Vector2(1, 1), 5, new Vector3(1, 2, 0)));
        Assert.Equal("Z value of the camera position must not be zero", error.Message);
    }

    [Fact]
    public void Mirroring_reaches_the_triad_but_not_the_point_and_the_arrow_length_scales_the_triad()
    {
        var annotation = new Anchor3dAnnotation { isMirrored = true, rotationAngle = RotationAngle.Rotation90 };
        Assert.True(annotation.transformAnnotation.isMirrored);
        Assert.False(annotation.pointAnnotation.isMirrored);
        Assert.Equal(RotationAngle.Rotation90, annotation.transformAnnotation.rotationAngle);
        // Set before Draw, after which the triad must have the scale 2 on all three axes.
        annotation.SetArrowLengthScale(2);
        annotation.Draw(new Anchor3d(0.5f, 0.5f, 1, 0), Quaternion.Identity, new Vector3(0, 0, -100), 100, true);
        Assert.Equal(new Vector3(2), annotation.transformAnnotation.scale);
        // A null anchor hides the annotation, so the last position does not stay on screen.
        annotation.Draw(null, Quaternion.Identity, new Vector3(0, 0, -100), 100, true);
        Assert.False(annotation.isActive);
    }

    [Theory]
    [InlineData(RotationAngle.Rotation0, false)]
    [InlineData(RotationAngle.Rotation90, false)]
    [InlineData(RotationAngle.Rotation180, true)]
    [InlineData(RotationAngle.Rotation270, true)]
    public void A_point_of_the_view_maps_back_to_the_picture_point_shown_there(RotationAngle rotation, bool mirrored)
    {
        // Centred on the origin: x runs from -320 to 320 and y from -180 to 180.
        var rect = new Rect(-320, -180, 640, 360);
        // The centre lands on itself under every turn and mirroring, so the two points off the
        // centre are the ones that would expose a wrong mapping.
        foreach (var (x, y) in new[] { (0.1f, 0.2f), (0.5f, 0.5f), (0.9f, 0.7f) })
        {
            // FromLocal undoes ToLocal only when both get the same rectangle, rotation and
            // mirroring.
            var local = AnnotationOverlay.ToLocal(rect, x, y, rotation, mirrored);
            var back = AnnotationOverlay.FromLocal(rect, local, rotation, mirrored);
            Assert.Equal(x, back.X, 1e-5f);
            Assert.Equal(y, back.Y, 1e-5f);
        }
    }
}
