/*
 * Drives the pose annotation controller on a headless engine and reads back the dots and bones it
 * keeps as child objects. OverView builds a view of a given size and Pose builds 33 landmarks with
 * chosen visibilities; the tests draw them and check counts, anchors and lengths. xUnit makes a
 * new instance per test, so the engine is not shared between them.
 */
using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.Pose;
using Xunit;

namespace Jointwave.Tests.Pose;

public sealed class AnnotationControllerTests : IDisposable
{
    private readonly EngineHost _engine = new(new HeadlessBackend { Renderer = null });

    public void Dispose() => _engine.Dispose();

    private PoseLandmarkListAnnotationController OverView(float width, float height)
    {
        var canvas = UiFactory.Canvas(_engine);
        var view = UiFactory.Object(canvas, "Screen", width, height);
        return UiFactory.Stretched(view, "Pose").AddComponent<PoseLandmarkListAnnotationController>();
    }

    /// <summary>
    /// Puts the landmarks on one vertical line at x 0.25, with y rising by 0.02 from 0.1 to 0.74,
    /// so an expected position follows from the index alone.
    /// </summary>
    private static NormalizedLandmarkList Pose(Func<int, float> visibility)
    {
        var list = new NormalizedLandmarkList();
        for (int i = 0; i < 33; i++)
            list.Landmark.Add(new NormalizedLandmark { X = 0.25f, Y = 0.1f + i * 0.02f, Visibility = visibility(i) });
        return list;
    }

    [Fact]
    public void Draws_a_dot_per_seen_landmark_and_the_bones_between_them()
    {
        var pose = OverView(400, 200);
        pose.DrawNow(Pose(i => i == 27 ? 0.1f : 0.9f));
        Assert.Equal(32, pose.visibleLandmarks);
        // The left ankle (27) is hidden, and with it its three bones.
        Assert.Equal(15, pose.visibleBones);

        var dot = pose.Object.Children.Single(c => c.Name == "Landmark 11").Transform;
        // Landmark y grows downwards but anchor y upwards: landmark 11 has y 0.32, so its anchor
        // lies at 0.68.
        Assert.Equal(new Vector2(0.25f, 1 - (0.1f + 11 * 0.02f)), dot.AnchorMin);

        pose.isMirrored = true;
        pose.DrawNow(Pose(_ => 1f));
        Assert.Equal(0.75f, pose.Object.Children.Single(c => c.Name == "Landmark 11").Transform.AnchorMin.X, 5);
        Assert.Equal(18, pose.visibleBones);
        // A bone from shoulder (11) to shoulder (12) is as long as their distance on the view.
        var bone = pose.Object.Children.Single(c => c.Name == "Bone 0").Transform;
        // The shoulders differ in y alone, so the length is 0.02 of the height 200, which is 4;
        // the width 400 plays no part.
        Assert.Equal(0.02f * 200, bone.SizeDelta.X, 3);
    }

    [Fact]
    public void Nothing_is_drawn_for_an_empty_result_and_draw_later_waits_for_the_frame()
    {
        var pose = OverView(400, 200);
        pose.DrawNow(Pose(_ => 1f));
        // The full pose drawn just before gives the null result something to clear.
        pose.DrawNow(null);
        Assert.Equal(0, pose.visibleLandmarks);
        Assert.Equal(0, pose.visibleBones);

        pose.DrawLater(Pose(_ => 1f));
        Assert.Equal(0, pose.visibleLandmarks);
        _engine.Step();
        Assert.Equal(33, pose.visibleLandmarks);
        Assert.NotNull(pose.target);
    }
}
