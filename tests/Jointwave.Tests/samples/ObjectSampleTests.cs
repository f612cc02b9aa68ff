/*
 * Runs the object detection and box tracking scenes on one photo in three running modes and checks
 * what they draw. A theory row names the scene and the mode; Build maps the name to its typed
 * builder and hands back the few parts both scenes share, so one test body serves both. The test
 * steps the world until the overlay's controller holds the expected label, and only then reads the
 * box, the overlay's list, the model files and the settings panel.
 */
using Jointwave.Engine;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Objects;
using Jointwave.Pipeline;
using Jointwave.Samples;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.Samples;

/// <summary>The object detection and box tracking scenes on scikit-image's cup of coffee (600 x 400, the cup in the middle).</summary>
[Collection(PipelineCollection.Name)]
public sealed class ObjectSampleTests
{
    private const string Photo = "coffee.png";

    private static SampleSceneOptions Options(RunningMode mode) => new() { RunningMode = mode, TimeoutMillisec = 5000 };

    /// <summary>The scene's detection controller once it has drawn the cup, and the overlay's list of detection controllers.</summary>
    private static (DetectionListAnnotationController Controller, SampleGraph Graph, AnnotationOverlay Overlay, SceneObject Panel) Build(SampleWorld world, string scene, RunningMode mode)
    {
        var engine = world.Pipeline.Engine;
        switch (scene)
        {
            case SampleScenes.ObjectDetection:
            {
                var built = SampleScenes.BuildObjectDetection(engine, Options(mode));
                return (built.Solution._outputDetectionsAnnotationController!, built.Graph, built.Overlay, built.SettingsTemplate);
            }
            // Any name but object detection lands here, so a theory row for a third scene needs
            // its own case or it would test box tracking instead.
            default:
            {
                var built = SampleScenes.BuildBoxTracking(engine, Options(mode));
                return (built.Solution._trackedDetectionsAnnotationController!, built.Graph, built.Overlay, built.SettingsTemplate);
            }
        }
    }

    [Theory]
    [InlineData(SampleScenes.ObjectDetection, RunningMode.Async)]
    [InlineData(SampleScenes.ObjectDetection, RunningMode.NonBlockingSync)]
    [InlineData(SampleScenes.ObjectDetection, RunningMode.Sync)]
    [InlineData(SampleScenes.BoxTracking, RunningMode.Async)]
    [InlineData(SampleScenes.BoxTracking, RunningMode.NonBlockingSync)]
    [InlineData(SampleScenes.BoxTracking, RunningMode.Sync)]
    public void The_scene_draws_the_cup_with_its_label_where_it_stands(string sceneName, RunningMode mode)
    {
        using var world = new SampleWorld(Photo);
        var (objects, graph, overlay, panel) = Build(world, sceneName, mode);
        // A null target, before the first result, counts as not drawn yet, and detections with
        // other labels may stand beside the cup.
        world.StepUntil(() => objects.target?.Any(d => d.Label.Contains("Coffee cup")) == true, "the cup drawn", mode, graph);
        var cup = objects.target!.First(d => d.Label.Contains("Coffee cup")).LocationData.RelativeBoundingBox;
        // Box values are fractions of the picture: a left edge at 0.35 and a width of 0.3 put the
        // centre at 0.5, inside the range.
        Assert.InRange(cup.Xmin + cup.Width / 2, 0.40f, 0.60f);
        Assert.InRange(cup.Ymin + cup.Height / 2, 0.30f, 0.55f);
        Assert.False(objects.isMirrored);
        Assert.Same(objects, Assert.Single(overlay.detections));
        // Both samples ask for the same two files, the label map first, and have no options of their own.
        Assert.Equal([ObjectModels.LabelMap, ObjectModels.Detector], graph.ModelFiles);
        Assert.Equal(["Running Mode", "Timeout Millisec"], panel.Find("Scroll View/Viewport/Contents")!.Children.Select(c => c.Name));
    }
}
