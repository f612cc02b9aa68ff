/*
 * Checks the 3D object detection scene from its drawn results down to the graph's model choice and
 * settings. CupScene builds the scene and picks the cup category before the world takes a step;
 * the tests then step until a result or a run state is reached and read the solution, the graph or
 * the open settings panel. The box models share one resource name, so the category test tells them
 * apart by the digest of the file behind that name. The last test needs no world, as it reads
 * properties of graphs that are never started.
 */
using System.Security.Cryptography;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Objects;
using Jointwave.Pipeline;
using Jointwave.Samples;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.Samples;

/// <summary>The 3D object detection scene on scikit-image's cup of coffee (600 x 400, the cup in the middle).</summary>
[Collection(PipelineCollection.Name)]
public sealed class ObjectronSampleTests
{
    private const string Photo = "coffee.png";

    private static SampleSceneOptions Options(RunningMode mode) => new() { RunningMode = mode, TimeoutMillisec = 5000 };

    /// <summary>
    /// Sets the category before the engine is stepped, so the first run already prepares the cup's
    /// model and no restart is needed.
    /// </summary>
    private static SampleSceneObjects<ObjectronSolution, ObjectronGraph> CupScene(SampleWorld world, RunningMode mode)
    {
        var scene = SampleScenes.BuildObjectron(world.Pipeline.Engine, Options(mode));
        scene.Graph.category = ObjectronGraph.Category.Cup;
        return scene;
    }

    [Theory]
    [InlineData(RunningMode.Async)]
    [InlineData(RunningMode.NonBlockingSync)]
    [InlineData(RunningMode.Sync)]
    public void The_cup_gets_a_cuboid_its_crop_and_its_nine_key_points(RunningMode mode)
    {
        using var world = new SampleWorld(Photo);
        var scene = CupScene(world, mode);
        var cuboids = scene.Solution._liftedObjectsAnnotationController!;
        // The pattern fails on a null target as well as on an empty list, so stepping goes on
        // until the first cuboid is there.
        world.StepUntil(() => cuboids.target is { Annotations.Count: > 0 }, "a cuboid drawn", mode, scene.Graph);
        var cup = Assert.Single(cuboids.target!.Annotations);
        Assert.All(cup.Keypoints, k =>
        {
            // Drawn with the scene's focal length and principal point, each corner lands on the cup or its saucer.
            var seen = BoxLifter.Project(new System.Numerics.Vector3(k.Point3D.X, k.Point3D.Y, k.Point3D.Z), cuboids.focalLength, cuboids.principalPoint);
            // Projected points are fractions of the picture. The ranges are wide because the
            // cuboid's corners lie around the cup and not on its outline.
            Assert.InRange(seen.X, 0.2f, 0.8f);
            Assert.InRange(seen.Y, 0.0f, 0.9f);
        });
        Assert.Equal((1f, 1f), cuboids.focalLength);
        Assert.Equal((0f, 0f), cuboids.principalPoint);
        // The crop and the key points have controllers of their own, so a drawn cuboid does not
        // prove that they have arrived; they get a wait of their own.
        world.Pipeline.StepUntil(() => scene.Solution._multiBoxLandmarksAnnotationController!.target is { Count: 1 }
            && scene.Solution._multiBoxRectsAnnotationController!.target is { Count: 1 }, "the crop and key points drawn", seconds: 60);
        Assert.Equal(9, Assert.Single(scene.Solution._multiBoxLandmarksAnnotationController!.target!).Landmark.Count);
        Assert.Same(cuboids, Assert.Single(scene.Overlay.cuboids));
    }

    /// <summary>
    /// Gives the SHA-256 in lowercase hex. The comparison with ObjectModels.Sha256 is
    /// case-sensitive, so the table's entries must be lowercase too.
    /// </summary>
    private static string Digest(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    [Fact]
    public void Each_category_prepares_its_own_box_model_under_the_one_name_and_a_switch_replaces_it()
    {
        using var world = new SampleWorld(Photo);
        var scene = CupScene(world, RunningMode.Sync);
        world.Pipeline.StepUntil(() => scene.Graph.isRunning, "the run started", seconds: 60);
        // The cup loads the cup model.
        Assert.True(ResourceManager.TryResolve(ObjectModels.Box, out var path));
        Assert.Equal(ObjectModels.Sha256[ObjectModels.BoxCup], Digest(path));
        // Builds the side packets directly to read the values the graph is given: the cup category
        // stands for two allowed labels, joined by a comma without a space.
        var sides = scene.Graph.BuildSidePacket(ImageSourceProvider.ImageSource!);
        Assert.Equal("Coffee cup,Mug", sides["allowed_labels"]!.Get<string>());
        Assert.Equal(5, sides["max_num_objects"]!.Get<int>());

        scene.SettingsButton.Press();
        world.Pipeline.Engine.Step();
        var panel = scene.Modal._contents!.GetComponent<ObjectronConfig>()!;
        var category = panel.Object.FindComponent<Dropdown>(ObjectronConfig._CategoryPath);
        Assert.Equal(["Camera", "Chair", "Cup", "Sneaker"], category.Options);
        // The dropdown's index is the enum's number, so the order of the options must match the
        // order of the Category values.
        Assert.Equal((int)ObjectronGraph.Category.Cup, category.Value);
        category.Value = (int)ObjectronGraph.Category.Chair;
        panel.Exit();
        // Neither a running graph nor a resolved name proves the switch, since both could still
        // belong to the cup's run. Only the digest shows that the chair's file has taken its
        // place.
        world.Pipeline.StepUntil(() => scene.Graph.isRunning && ResourceManager.TryResolve(ObjectModels.Box, out var p)
            && Digest(p) == ObjectModels.Sha256[ObjectModels.BoxChair], "the chair model prepared", seconds: 60);
        Assert.Equal(ObjectronGraph.Category.Chair, scene.Solution.category);
    }

    /// <summary>
    /// The object count is stored only when the edit ends, while a confidence is stored as soon as
    /// its text changes. So "8" without an end of edit leaves the count at 5, and "1.5" is stored
    /// at once as 1. A negative count becomes 0, and text that is no number leaves the old value.
    /// </summary>
    [Theory]
    [InlineData(ObjectronConfig._MaxNumObjectsPath, "-3", true, "0")]
    [InlineData(ObjectronConfig._MaxNumObjectsPath, "many", true, "5")]
    [InlineData(ObjectronConfig._MaxNumObjectsPath, "8", false, "5")]
    [InlineData(ObjectronConfig._MinDetectionConfidencePath, "1.5", false, "1")]
    [InlineData(ObjectronConfig._MinDetectionConfidencePath, "-0.2", false, "0")]
    [InlineData(ObjectronConfig._MinDetectionConfidencePath, "0.7", false, "0.7")]
    [InlineData(ObjectronConfig._MinTrackingConfidencePath, "2", false, "1")]
    [InlineData(ObjectronConfig._MinTrackingConfidencePath, "x", false, "0.99")]
    public void Panel_fields_store_what_they_accept(string path, string text, bool endEdit, string stored)
    {
        using var world = new SampleWorld(Photo);
        var scene = CupScene(world, RunningMode.Sync);
        scene.SettingsButton.Press();
        world.Pipeline.Engine.Step();
        var panel = scene.Modal._contents!.GetComponent<ObjectronConfig>()!;
        var field = panel.Object.FindComponent<InputField>(path);
        field.Text = text;
        // Setting Text does not end the edit, so the event is raised by hand for the rows that ask
        // for it.
        if (endEdit) field.OnEndEdit.Invoke(field.Text);
        var solution = scene.Solution;
        string now = path switch
        {
            ObjectronConfig._MaxNumObjectsPath => solution.maxNumObjects.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ObjectronConfig._MinDetectionConfidencePath => SampleConfig<ObjectronSolution, ObjectronGraph>.FormatFloat(solution.minDetectionConfidence),
            _ => SampleConfig<ObjectronSolution, ObjectronGraph>.FormatFloat(solution.minTrackingConfidence),
        };
        Assert.Equal(stored, now);
        // A value that had to be brought into range still counts as a change: "-3" with an ended
        // edit gives true. "many" gives false because it is no number, and "8" gives false because
        // its edit never ended.
        bool accepted = text is not ("many" or "x") && (endEdit || path != ObjectronConfig._MaxNumObjectsPath);
        Assert.Equal(accepted, panel._isChanged);
    }

    /// <summary>
    /// Reports the GPU configuration without needing a GPU, because the tests only read its focal
    /// length and principal point and never start it.
    /// </summary>
    private sealed class GpuObjectronGraph : ObjectronGraph
    {
        public override ConfigType configType => ConfigType.GPU;
    }

    [Fact]
    public void The_focal_length_follows_the_inference_mode_and_the_labels_follow_the_category()
    {
        Assert.Equal((2.0975f, 1.5731f), new GpuObjectronGraph().focalLength);
        Assert.Equal((0f, 0f), new GpuObjectronGraph().principalPoint);
        var graph = new ObjectronGraph { category = ObjectronGraph.Category.Cup };
        Assert.Equal([ObjectModels.Detector, ObjectModels.LabelMap, ObjectModels.BoxCup], graph.ModelFiles);
        // The cast makes a value outside the enum. Assigning it is accepted; the exception comes
        // only when ModelFiles is read.
        graph.category = (ObjectronGraph.Category)7;
        Assert.Equal("Unknown category: 7", Assert.Throws<ArgumentException>(() => graph.ModelFiles).Message);
    }
}
