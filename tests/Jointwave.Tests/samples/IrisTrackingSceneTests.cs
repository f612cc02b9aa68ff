/*
 * Checks the iris tracking scene against pupil positions read off the photo and, where a display
 * is available, captures it in a real window. Both tests build the scene and step the engine until
 * the landmark controller holds a face, and only then read results or ask for screenshots. The
 * first runs three running modes with no window backend passed; the second uses RaylibBackend in
 * the async mode and captures the plain scene before the panel.
 */
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.Pipeline;
using Jointwave.Samples;
using Jointwave.Tests.Pipeline;
using Xunit;
using Xunit.Abstractions;

namespace Jointwave.Tests.Samples;

/// <summary>The iris tracking scene on the astronaut photo (512 x 512) through the still-image source.</summary>
[Collection(PipelineCollection.Name)]
public sealed class IrisTrackingSceneTests(ITestOutputHelper output)
{
    private static SampleSceneOptions Options(RunningMode mode) => new() { RunningMode = mode, TimeoutMillisec = 5000 };

    [Theory]
    [InlineData(RunningMode.Async)]
    [InlineData(RunningMode.NonBlockingSync)]
    [InlineData(RunningMode.Sync)]
    public void The_irises_land_on_the_astronauts_pupils(RunningMode mode)
    {
        using var world = new SampleWorld();
        var scene = SampleScenes.BuildIrisTracking(world.Pipeline.Engine, Options(mode));
        var landmarks = scene.Solution._faceLandmarksWithIrisAnnotationController!;
        var rect = scene.Solution._faceRectAnnotationController!;
        // The landmark target is one face, so a null check is enough, while the region target is a
        // list that could also be empty.
        world.StepUntil(() => landmarks.target is not null && rect.target is { Count: > 0 }, "the landmarks with the irises drawn", mode, scene.Graph);
        var face = landmarks.target!.Landmark;
        // Checked before the indexing below: the plain face mesh ends at index 467, so points 468
        // and 473 exist only when the irises were added.
        Assert.Equal(FaceLandmarker.CountWithIrises, face.Count);
        // Her pupils, read off the photo: (204, 101) on the picture's left, (246, 103) on its right.
        Assert.InRange(face[468].X * 512, 201, 207);
        // Each bound is the pupil's position give or take 3 pixels: y 101 gives 98 to 104. The
        // photo is square, so 512 scales both axes.
        Assert.InRange(face[468].Y * 512, 98, 104);
        Assert.InRange(face[473].X * 512, 243, 249);
        Assert.InRange(face[473].Y * 512, 100, 106);
        var region = Assert.Single(rect.target!);
        Assert.InRange(region.XCenter * 512, 190, 250);
        Assert.Equal([FaceModels.ShortRange, FaceLandmarkModels.Landmark, IrisModels.Topology, IrisModels.Weights], scene.Graph.ModelFiles);
    }

    [Fact]
    public void In_a_real_window_the_irises_are_drawn_over_the_photo()
    {
        if (!DisplayCheck.IsAvailable(out var why))
        {
            output.WriteLine("Skipped: " + why);
            return;
        }
        var backend = new RaylibBackend(new WindowOptions(1280, 720, "Jointwave iris tracking test", Resizable: false));
        using var world = new SampleWorld(window: backend);
        var scene = SampleScenes.BuildIrisTracking(world.Pipeline.Engine, Options(RunningMode.Async));
        var landmarks = scene.Solution._faceLandmarksWithIrisAnnotationController!;
        // Asks for at least four draws with a face present, not just for the first result.
        world.Pipeline.StepUntil(() => landmarks.target is not null && landmarks.drawCount > 3, "the landmarks drawn", seconds: 60);
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        // The panel stays open once its button is pressed, so the picture without it must be taken
        // first.
        foreach (var (name, open) in new[] { ("iris-tracking.png", false), ("iris-tracking-panel.png", true) })
        {
            if (open)
            {
                scene.SettingsButton.Press();
                world.Pipeline.Engine.Step(3);
                // GetComponent gives null when the component is missing, so this shows that the
                // opened modal holds the iris panel before it is captured.
                Assert.NotNull(scene.Modal._contents!.GetComponent<IrisTrackingConfig>());
            }
            var path = Path.Combine(dir, name);
            // An old picture would let the existence check pass even if no new one were written.
            File.Delete(path);
            world.Pipeline.Engine.Step(2);
            // The picture is written during the step after this request, so the check may only
            // follow that step.
            backend.RequestScreenshot(path);
            world.Pipeline.Engine.Step();
            output.WriteLine("Screenshot: " + path);
            Assert.True(File.Exists(path));
        }
    }
}
