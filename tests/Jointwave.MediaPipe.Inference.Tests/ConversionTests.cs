/*
 * Runs the same input through a converted model session and through the managed reference
 * interpreter and compares the outputs number by number. Further tests check that a session
 * limited to some outputs gives the same values, and that conversions are cached by model content
 * and chosen outputs. The cache tests sit in a collection of their own that does not run in
 * parallel, since they compare object identity between lookups.
 */
using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.MediaPipe.Inference.Objects;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;
using Jointwave.MediaPipe.Inference.Reference;
using Jointwave.MediaPipe.Inference.Segmentation;
using Jointwave.MediaPipe.Inference.Tflite;

namespace Jointwave.MediaPipe.Inference.Tests;

/// <summary>The ONNX conversion computes what the models define, checked against the managed reference.</summary>
public class ConversionTests
{
    /// <summary>
    /// The two numbers are the lowest and highest input value the pattern is scaled to for that
    /// model.
    /// </summary>
    [Theory]
    [InlineData(PoseModels.Detector, -1f, 1f)]
    [InlineData(PoseModels.LandmarkLite, 0f, 1f)]
    [InlineData(PoseModels.LandmarkFull, 0f, 1f)]
    [InlineData(PoseModels.LandmarkHeavy, 0f, 1f)]
    [InlineData(HandModels.PalmDetectionLite, 0f, 1f)]
    [InlineData(HandModels.PalmDetectionFull, 0f, 1f)]
    [InlineData(HandModels.LandmarkLite, 0f, 1f)]
    [InlineData(HandModels.LandmarkFull, 0f, 1f)]
    [InlineData(HandModels.Recrop, 0f, 1f)]
    [InlineData(SegmentationModels.SelfieSegmentation, 0f, 1f)]
    [InlineData(FaceModels.ShortRange, -1f, 1f)]
    [InlineData(FaceModels.FullRangeSparse, -1f, 1f)]
    [InlineData(ObjectModels.Detector, -1f, 1f)]
    [InlineData(ObjectModels.BoxCamera, 0f, 1f)]
    [InlineData(ObjectModels.BoxChair, 0f, 1f)]
    [InlineData(ObjectModels.BoxCup, 0f, 1f)]
    [InlineData(ObjectModels.BoxSneakers, 0f, 1f)]
    [InlineData(FaceLandmarkModels.Landmark, 0f, 1f)]
    [InlineData(FaceLandmarkModels.LandmarkWithAttention, 0f, 1f)]
    public void ConvertedModelMatchesTheReferenceInterpreter(string asset, float low, float high)
    {
        var model = Load(asset);
        using var session = new ModelSession(model);
        var input = session.Input();
        // A smooth fixed pattern with edges in every direction, in the model's input range.
        for (int i = 0; i < input.Length; i++)
        {
            // Splits the flat index into channel, column and row of a 256-wide picture: i = 770
            // gives c = 2, x = 0, y = 1. The width is used for models of other sizes too, where it
            // merely changes the pattern.
            int c = i % 3, x = i / 3 % 256, y = i / 3 / 256;
            // Sine times cosine stays within -1 and 1, so t stays within 0 and 1 and the input
            // within low and high.
            float t = 0.5f + 0.5f * MathF.Sin(x * 0.11f + c) * MathF.Cos(y * 0.07f - c);
            input[i] = low + (high - low) * t;
        }
        session.Run();
        // The interpreter gets its own copy, separate from the session's input buffer.
        var expected = new ReferenceInterpreter(model).Run((float[])input.Clone());
        foreach (var output in session.Outputs)
        {
            var actual = session.Output(output.Name);
            var want = expected[output.Name];
            Assert.Equal(want.Length, actual.Length);
            float scale = want.Max(MathF.Abs);
            // The limit grows with the largest expected value but not below 0.001: a peak of 50
            // allows 0.05, a peak of 0.2 still allows 0.001.
            float tolerance = 1e-3f * Math.Max(scale, 1f);
            float worst = 0;
            // A NaN in the actual output makes worst NaN, and the comparison below then fails, as
            // it should.
            for (int i = 0; i < want.Length; i++) worst = Math.Max(worst, MathF.Abs(actual[i] - want[i]));
            Assert.True(worst <= tolerance, $"{asset} output {output.Name}: largest difference {worst} exceeds {tolerance}");
        }
    }

    /// <summary>
    /// Finds the model family by looking for the asset in each table of hashes. Pose models come
    /// last without a lookup, so a name that no table holds ends up there.
    /// </summary>
    private static TfliteModel Load(string asset) =>
        HandModels.Sha256.ContainsKey(asset) ? HandModels.Load(asset, TestFiles.Assets)
        : SegmentationModels.Sha256.ContainsKey(asset) ? ModelAssets.Load(asset, SegmentationModels.Sha256, TestFiles.Assets)
        : ObjectModels.Sha256.ContainsKey(asset) ? ModelAssets.Load(asset, ObjectModels.Sha256, TestFiles.Assets)
        : FaceModels.Sha256.ContainsKey(asset) ? ModelAssets.Load(asset, FaceModels.Sha256, TestFiles.Assets)
        : FaceLandmarkModels.Sha256.ContainsKey(asset) ? ModelAssets.Load(asset, FaceLandmarkModels.Sha256, TestFiles.Assets)
        : PoseModels.Load(asset, TestFiles.Assets);

    [Fact]
    public void PrunedSessionComputesOnlyTheChosenOutputsAndTheSameValues()
    {
        var model = PoseModels.Load(PoseModels.LandmarkLite, TestFiles.Assets);
        using var all = new ModelSession(model);
        using var pruned = new ModelSession(model, new ModelSessionOptions { Outputs = ["Identity", "Identity_1"], Threads = 2 });
        Assert.Equal(["Identity", "Identity_1"], pruned.Outputs.Select(o => o.Name));
        // The fixed seed gives the same input on each run, and both sessions receive identical
        // numbers.
        var random = new Random(3);
        for (int i = 0; i < all.Input().Length; i++) all.Input()[i] = pruned.Input()[i] = (float)random.NextDouble();
        all.Run();
        pruned.Run();
        // Exact equality, without a tolerance: leaving outputs out must not change the remaining
        // ones.
        Assert.Equal(all.Output("Identity"), pruned.Output("Identity"));
        // Asking for an output that was not chosen fails on reading, while a name the model lacks
        // already fails when the session is built.
        Assert.Throws<ArgumentException>(() => pruned.Output("Identity_2"));
        Assert.Throws<ArgumentException>(() => new ModelSession(model, new ModelSessionOptions { Outputs = ["nope"] }));
    }
}

/// <summary>Runs alone: the conversion cache is one per process, and the other tests' models would otherwise fill it (and so empty it) between two lookups here.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConversionCacheCollection
{
    public const string Name = "Conversion cache";
}

/// <summary>A model opened again (a graph started anew) reuses its conversion instead of converting again.</summary>
[Collection(ConversionCacheCollection.Name)]
public class ConvertedModelsTests
{
    [Fact]
    public void Copies_of_one_model_share_one_conversion_per_choice_of_outputs()
    {
        string path = Path.Combine(PoseModels.FindAssetsDirectory(), PoseModels.LandmarkLite);
        byte[] bytes = File.ReadAllBytes(path);
        var first = TfliteModel.Parse(bytes, "first.bytes");
        // Other bytes in memory and another file name, but equal content: the hash is the same,
        // and the lookups below must return the same object.
        var second = TfliteModel.Parse((byte[])bytes.Clone(), "renamed.bytes");
        Assert.Equal(first.Sha256, second.Sha256);

        var all = Onnx.ConvertedModels.Get(first, null);
        Assert.Same(all, Onnx.ConvertedModels.Get(second, null));
        // A choice of one output is cached apart from the null choice, and again shared between
        // the two copies.
        string[] one = [first.Tensor(first.Outputs[0]).Name];
        var some = Onnx.ConvertedModels.Get(second, one);
        Assert.NotSame(all, some);
        Assert.Same(some, Onnx.ConvertedModels.Get(first, one));

        // Another model is converted on its own.
        var detector = TfliteModel.Load(Path.Combine(PoseModels.FindAssetsDirectory(), PoseModels.Detector));
        Assert.NotEqual(first.Sha256, detector.Sha256);
        Assert.NotSame(all, Onnx.ConvertedModels.Get(detector, null));
    }
}
