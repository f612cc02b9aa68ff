/*
 * Opens sample scenes in a real window and judges them by pixels from saved screenshots. The
 * theory's switch builds the named scene, and From reduces its differently typed objects to one
 * tuple of stop action, drawn check, settings button and modal, so the remaining steps are the
 * same for all rows. The test waits for the result, takes a shot of the view, opens the settings
 * and takes a second shot. Shot writes and decodes the pictures. Without a usable display the test
 * returns early and counts as passed.
 */
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Samples;
using Jointwave.Tests.Pipeline;
using Xunit;
using Xunit.Abstractions;

namespace Jointwave.Tests.Samples;

/// <summary>
/// Opens each sample scene in a real window (under CI inside xvfb-run) on a public photo and the
/// published models, and saves screenshots of the scene with its annotation and of its settings
/// panel (to the test output's "screenshots" folder, or $JOINTWAVE_SHOTS when set).
/// </summary>
[Collection(PipelineCollection.Name)]
public class SampleWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Read once, when the class is first used. An empty variable counts as not set, so the
    /// pictures then go beside the test's binaries.
    /// </summary>
    private static readonly string ShotDirectory =
        Environment.GetEnvironmentVariable("JOINTWAVE_SHOTS") is { Length: > 0 } dir ? dir : Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Theory]
    [InlineData(SampleScenes.SelfieSegmentation, "astronaut.png")]
    [InlineData(SampleScenes.FaceDetection, "astronaut.png")]
    [InlineData(SampleScenes.HairSegmentation, "astronaut.png")]
    [InlineData(SampleScenes.ObjectDetection, "coffee.png")]
    [InlineData(SampleScenes.BoxTracking, "coffee.png")]
    [InlineData(SampleScenes.Objectron, "coffee.png")]
    [InlineData(SampleScenes.InstantMotionTracking, "coffee.png")]
    public void A_sample_scene_draws_its_results_over_the_photo_in_a_real_window(string sceneName, string photo)
    {
        // Returning early makes the test pass and not show as skipped; only the output line tells
        // that nothing was drawn.
        if (!DisplayCheck.IsAvailable(out var why))
        {
            output.WriteLine("Skipped: " + why);
            return;
        }
        // The pixel positions checked below are written for 1280 x 720, so the window must keep
        // this size.
        var backend = new RaylibBackend(new WindowOptions(1280, 720, "Jointwave sample test", Resizable: false));
        using var world = new SampleWorld(photo, window: backend);
        var engine = world.Pipeline.Engine;
        var options = new SampleSceneOptions { TimeoutMillisec = 1000 };
        (Action Stop, Func<bool> Drawn, Jointwave.Engine.Ui.Button Settings, Jointwave.App.Modal Modal) scene = sceneName switch
        {
            SampleScenes.SelfieSegmentation => From(SampleScenes.BuildSelfieSegmentation(engine, options), s => s.Overlay.maskTexture is not null),
            SampleScenes.FaceDetection => From(SampleScenes.BuildFaceDetection(engine, options), s => s.Solution._faceDetectionsAnnotationController!.target is { Count: > 0 }),
            SampleScenes.ObjectDetection => From(SampleScenes.BuildObjectDetection(engine, options), s => s.Solution._outputDetectionsAnnotationController!.target is { Count: > 0 }),
            SampleScenes.BoxTracking => From(SampleScenes.BuildBoxTracking(engine, options), s => s.Solution._trackedDetectionsAnnotationController!.target is { Count: > 0 }),
            SampleScenes.Objectron => From(CupObjectron(SampleScenes.BuildObjectron(engine, options)), s => s.Solution._liftedObjectsAnnotationController!.target is { Annotations.Count: > 0 }),
            SampleScenes.InstantMotionTracking => From(SampleScenes.BuildInstantMotionTracking(engine, options), s => s.Solution._trackedAnchorDataAnnotationController!.target is { Count: > 0 }),
            _ => From(SampleScenes.BuildHairSegmentation(engine, options), s => s.Solution.runTask is { IsRunning: false }),
        };
        try
        {
            // For the hair scene the condition is the end of its run and not a drawn mask, because
            // its model is not available. The other scenes must show a result.
            world.Pipeline.StepUntil(scene.Drawn, "the sample's result drawn", 120);
            // The condition looks at the scene's state and not at the window, so a few more frames
            // are drawn before the picture is taken.
            engine.Step(3);
            var shot = Shot(world, backend, $"sample-{sceneName}.png");
            // The photo fills the view below the bar: the view is neither blank nor the bare background.
            var distinct = Enumerable.Range(0, 40).Select(i => shot.GetPixel32(450 + i * 10, 300)).Distinct().Count();
            // The 40 samples lie on row 300, from x = 450 to x = 840 in steps of 10. A plain
            // background would give one colour or a few, a photo many more than 10.
            Assert.True(distinct > 10, $"only {distinct} colours across the camera view");

            scene.Settings.Press();
            engine.Step(3);
            Assert.True(scene.Modal.Object.ActiveSelf);
            var panelShot = Shot(world, backend, $"sample-{sceneName}-settings.png");
            // The point (640, 360) is the window's centre, which the open panel covers. Its light
            // surface must have all three channels above 200.
            var middle = panelShot.GetPixel32(640, 360);
            Assert.True(middle.R > 200 && middle.G > 200 && middle.B > 200, $"middle pixel {middle}");
        }
        finally
        {
            // Stops the run even after a failed assertion, and before the world is disposed on
            // leaving the method.
            scene.Stop();
        }
    }

    /// <summary>
    /// Chosen before the first step, so the scene's first run looks for the cup that the photo
    /// shows.
    /// </summary>
    private static SampleSceneObjects<ObjectronSolution, ObjectronGraph> CupObjectron(SampleSceneObjects<ObjectronSolution, ObjectronGraph> scene)
    {
        scene.Graph.category = ObjectronGraph.Category.Cup;
        return scene;
    }

    /// <summary>
    /// The scenes differ in their solution and graph types, so the switch needs this common shape.
    /// The check is wrapped in a closure and evaluated afresh at each call, as the controllers'
    /// targets change while the world is stepped.
    /// </summary>
    private static (Action, Func<bool>, Jointwave.Engine.Ui.Button, Jointwave.App.Modal) From<TS, TG>(SampleSceneObjects<TS, TG> s, Func<SampleSceneObjects<TS, TG>, bool> drawn)
        where TS : SampleSolution<TG>
        where TG : SampleGraph =>
        (s.Solution.Stop, () => drawn(s), s.SettingsButton, s.Modal);

    private Texture2D Shot(SampleWorld world, RaylibBackend backend, string name)
    {
        // The folder must exist before the delete below, which accepts a missing file but throws
        // on a missing folder.
        Directory.CreateDirectory(ShotDirectory);
        var path = Path.Combine(ShotDirectory, name);
        // Removes a picture left by an earlier run, so that the existence check below proves this
        // request wrote one.
        File.Delete(path);
        backend.RequestScreenshot(path);
        // The request is only carried out while a frame is drawn, so one step must follow it
        // before the file is read.
        world.Pipeline.Engine.Step();
        output.WriteLine("Screenshot: " + path);
        Assert.True(File.Exists(path), path);
        return Texture2D.Decode(File.ReadAllBytes(path));
    }
}
