/*
 * Runs the face mesh sample and checks the landmarks it draws, the options its panel changes and,
 * where a display exists, the pixels on screen. The scene tests create a SampleWorld, build the
 * scene on its engine and step until the annotation controllers hold results. Panel edits go
 * through the panel's own input fields, and the change of model shows in the run that follows
 * Exit. The last class covers the tutorial's preview when no camera is found.
 */
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.Pipeline;
using Jointwave.Samples;
using Jointwave.Tests.Pipeline;
using Xunit;
using Xunit.Abstractions;

namespace Jointwave.Tests.Samples;

/// <summary>The face mesh scene on the astronaut photo through the still-image source, and its panel.</summary>
[Collection(PipelineCollection.Name)]
public sealed class FaceMeshSceneTests(ITestOutputHelper output)
{
    private static SampleSceneOptions Options(RunningMode mode) => new() { RunningMode = mode, TimeoutMillisec = 5000 };

    [Theory]
    [InlineData(RunningMode.Async)]
    [InlineData(RunningMode.NonBlockingSync)]
    [InlineData(RunningMode.Sync)]
    public void The_scene_draws_the_astronauts_face_with_its_irises_and_both_regions(RunningMode mode)
    {
        using var world = new SampleWorld();
        var scene = SampleScenes.BuildFaceMesh(world.Pipeline.Engine, Options(mode));
        var landmarks = scene.Solution._multiFaceLandmarksAnnotationController!;
        var fromLandmarks = scene.Solution._faceRectsFromLandmarksAnnotationController!;
        // Both targets are awaited because landmarks and rectangles sit on separate controllers,
        // and one may be filled before the other.
        world.StepUntil(() => landmarks.target is { Count: > 0 } && fromLandmarks.target is { Count: > 0 }, "a face mesh drawn", mode, scene.Graph);
        var face = Assert.Single(landmarks.target!).Landmark;
        Assert.Equal(FaceLandmarker.CountWithIrises, face.Count);
        // Her face lies in x 150 to 300, y 30 to 200 of the 512-pixel photo, which reaches the graph upright.
        Assert.All(face, l =>
        {
            // Landmarks are normalised to the picture, so the pixel bounds are divided by 512: x
            // about 0.29 to 0.59, y about 0.06 to 0.39.
            Assert.InRange(l.X, 150 / 512f, 300 / 512f);
            Assert.InRange(l.Y, 30 / 512f, 200 / 512f);
        });
        var rect = Assert.Single(fromLandmarks.target!);
        Assert.InRange(rect.XCenter, 0.37f, 0.5f);
        Assert.Equal(2, scene.Overlay.rectangles.Count);
        Assert.Same(landmarks, Assert.Single(scene.Overlay.multiLandmarks));
    }

    [Fact]
    public void Unticking_the_refinement_restarts_with_the_plain_model_and_468_landmarks()
    {
        using var world = new SampleWorld();
        var scene = SampleScenes.BuildFaceMesh(world.Pipeline.Engine, Options(RunningMode.Sync));
        var landmarks = scene.Solution._multiFaceLandmarksAnnotationController!;
        world.Pipeline.StepUntil(() => landmarks.target is { Count: > 0 }, "a face mesh drawn", seconds: 60);
        Assert.Equal([FaceModels.ShortRange, FaceLandmarkModels.LandmarkWithAttention], scene.Graph.ModelFiles);

        scene.SettingsButton.Press();
        // The step after the press lets the panel open before its contents are read.
        world.Pipeline.Engine.Step();
        var panel = scene.Modal._contents!.GetComponent<FaceMeshConfig>()!;
        var faces = panel.Object.FindComponent<InputField>(FaceMeshConfig._MaxNumFacesPath);
        Assert.Equal("1", faces.Text);
        // Text that is not a whole number changes nothing; a negative count stores 0, once editing ends.
        faces.Text = "two";
        // Setting Text does not end the edit, so the event is raised by hand. The -3 case below
        // shows the difference: the count stays 1 until this call, then becomes 0.
        faces.OnEndEdit.Invoke(faces.Text);
        Assert.Equal(1, scene.Solution.maxNumFaces);
        Assert.False(panel._isChanged);
        faces.Text = "-3";
        Assert.Equal(1, scene.Solution.maxNumFaces);
        faces.OnEndEdit.Invoke(faces.Text);
        Assert.Equal(0, scene.Solution.maxNumFaces);
        // Back to one face, which the Single check at the end relies on.
        faces.Text = "1";
        faces.OnEndEdit.Invoke(faces.Text);
        // This field applies as soon as its text changes, without OnEndEdit, and 2 is limited to
        // 1.
        panel.Object.FindComponent<InputField>(FaceMeshConfig._MinTrackingConfidencePath).Text = "2";
        Assert.Equal(1f, scene.Solution.minTrackingConfidence);
        panel.Object.FindComponent<InputField>(FaceMeshConfig._MinTrackingConfidencePath).Text = "0.5";
        var refine = panel.Object.FindComponent<Toggle>(FaceMeshConfig._RefineLandmarksPath);
        Assert.True(refine.IsOn);
        refine.IsOn = false;
        Assert.True(panel._isChanged);
        panel.Exit();

        // The old run's landmarks may still be the target, so a non-empty target alone would prove
        // nothing. The wait therefore asks for at least three draws beyond this mark: from 40, it
        // needs 43.
        int drawnBefore = landmarks.drawCount;
        world.Pipeline.StepUntil(() => landmarks.drawCount > drawnBefore + 2 && scene.Graph.isRunning && landmarks.target is { Count: > 0 },
            "frames of the new run drawn", seconds: 60);
        Assert.Equal([FaceModels.ShortRange, FaceLandmarkModels.Landmark], scene.Graph.ModelFiles);
        Assert.Equal(FaceLandmarker.MeshCount, Assert.Single(landmarks.target!).Landmark.Count);
    }

    [Fact]
    public void In_a_real_window_the_mesh_is_drawn_over_the_photo_and_the_panel_shows_its_options()
    {
        // Without a display the test returns here and counts as passed; only the output tells that
        // it was skipped.
        if (!DisplayCheck.IsAvailable(out var why))
        {
            output.WriteLine("Skipped: " + why);
            return;
        }
        var backend = new RaylibBackend(new WindowOptions(1280, 720, "Jointwave face mesh test", Resizable: false));
        using var world = new SampleWorld(window: backend);
        var scene = SampleScenes.BuildFaceMesh(world.Pipeline.Engine, Options(RunningMode.Async));
        var landmarks = scene.Solution._multiFaceLandmarksAnnotationController!;
        world.Pipeline.StepUntil(() => landmarks.target is { Count: > 0 } && landmarks.drawCount > 3, "a face mesh drawn", seconds: 60);
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);

        var mesh = Shoot(backend, world, Path.Combine(dir, "face-mesh.png"));
        // The landmarks' points are drawn in the overlay's point colour over her face.
        var c = scene.Overlay.PointColor;
        // Looks at every second pixel both ways, so a 1280 x 720 picture gives 640 x 360 checks.
        // The overlay colour is scaled by 255 to match the pixel's bytes, and each channel must be
        // less than 30 away.
        int points = 0;
        for (int y = 0; y < mesh.Height; y += 2)
            for (int x = 0; x < mesh.Width; x += 2)
            {
                var p = mesh.GetPixel32(x, y);
                if (Math.Abs(p.R - c.R * 255) < 30 && Math.Abs(p.G - c.G * 255) < 30 && Math.Abs(p.B - c.B * 255) < 30) points++;
            }
        Assert.True(points > 100, $"only {points} pixels in the point colour");

        scene.SettingsButton.Press();
        world.Pipeline.Engine.Step(3);
        Assert.NotNull(scene.Modal._contents!.GetComponent<FaceMeshConfig>());
        Shoot(backend, world, Path.Combine(dir, "face-mesh-panel.png"));
    }

    private Texture2D Shoot(RaylibBackend backend, SampleWorld world, string path)
    {
        // Deleting first means the Exists check below can only be met by a new screenshot.
        // File.Delete accepts a missing file but not a missing directory, so the caller creates
        // the directory beforehand.
        File.Delete(path);
        world.Pipeline.Engine.Step(2);
        backend.RequestScreenshot(path);
        // The requested screenshot is taken during a step, so the file is looked for only after
        // this one.
        world.Pipeline.Engine.Step();
        output.WriteLine("Screenshot: " + path);
        Assert.True(File.Exists(path));
        return Texture2D.Decode(File.ReadAllBytes(path));
    }
}

/// <summary>The face mesh tutorial's camera preview, on a machine without cameras.</summary>
[Collection(PipelineCollection.Name)]
public sealed class FaceMeshTutorialTests
{
    [Fact]
    public void Without_a_camera_the_preview_ends_naming_it_and_shows_nothing()
    {
        using var world = new PipelineWorld();
        var preview = SampleScenes.BuildFaceMeshTutorial(world.Engine);
        // A few steps let the preview look for a device and log its failure before the checks.
        world.Engine.Step(3);
        Assert.Contains(world.LogSink.Entries, e => e.Message.Contains("Web Camera devices are not found", StringComparison.Ordinal));
        Assert.Null(preview.webCamTexture);
        Assert.Null(preview._screen!.Texture);
    }
}
