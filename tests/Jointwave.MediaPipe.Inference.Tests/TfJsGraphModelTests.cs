/*
 * Checks that a TensorFlow.js graph model, read by TfJsGraphModel.Load (through IrisModels.Read
 * for the iris model) and lowered by TfJsToTflite.Lower, gives the same numbers in a ModelSession
 * as TfJsReference gets by evaluating the graph directly. The published iris model is the real
 * case; GraphFixture supplies a small one, held as editable JSON beside its raw weight values.
 * Tests that change the fixture edit its JSON first, then call Write, then alter the written files
 * if need be, and only then load, because Write saves the JSON as it stands at that moment. The
 * files live in a TempDirectory that is deleted when the test leaves its scope.
 */
using System.Text;
using System.Text.Json.Nodes;
using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Reference;
using Jointwave.MediaPipe.Inference.TfJs;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Tests;

using NormalizedRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>
/// TensorFlow.js graph models: the reader, the rewriting for the ONNX conversion, and the
/// converted model against a plain evaluation of the graph itself.
/// </summary>
public class TfJsGraphModelTests
{
    /// <summary>
    /// Needs the iris topology and weights in the repository's assets folder; both iris tests start
    /// from here.
    /// </summary>
    private static TfJsGraphModel ReadIris() =>
        IrisModels.Read(TestFiles.AssetPath(IrisModels.Topology), TestFiles.AssetPath(IrisModels.Weights));

    /// <summary>
    /// Pins the operations, the weight count and the input and output shapes, so a change in the
    /// reader or the lowering shows up here before any numbers are compared.
    /// </summary>
    [Fact]
    public void ThePublishedIrisModelReadsAsA64PixelEyeCropGivingOneRowOf228Values()
    {
        var graph = ReadIris();
        // Ordinal order compares character codes, and '_' comes after the capital letters, which
        // is why _FusedConv2D stands last.
        Assert.Equal(["AddV2", "ConcatV2", "Const", "DepthwiseConv2dNative", "Identity", "MaxPool", "Pad", "Placeholder", "Prelu", "_FusedConv2D"],
            graph.Nodes.Select(n => n.Op).Distinct().Order(StringComparer.Ordinal));
        Assert.Equal(191, graph.Weights.Count);
        var model = TfJsToTflite.Lower(graph);
        // Single also asserts that there is exactly one input, and below exactly one output; with
        // more or none it throws.
        Assert.Equal([1, 64, 64, 3], model.Tensor(model.Inputs.Single()).Shape);
        var output = model.Tensor(model.Outputs.Single());
        Assert.Equal("Identity", output.Name);
        Assert.Equal([1, 1, 1, 228], output.Shape);
    }

    /// <summary>Crops of the astronaut's eyes (one mirrored, as the iris pipeline takes it) and a smooth pattern in [0, 1].</summary>
    public static TheoryData<string> IrisInputs => ["left eye", "right eye mirrored", "pattern"];

    /// <summary>
    /// The same input goes through the graph evaluation and the converted model, and the two
    /// "Identity" outputs must agree within AssertClose's tolerance.
    /// </summary>
    [Theory]
    [MemberData(nameof(IrisInputs))]
    public void TheConvertedIrisModelComputesWhatTheGraphDefines(string input)
    {
        var graph = ReadIris();
        using var session = new ModelSession(TfJsToTflite.Lower(graph));
        // The session's own input buffer: it is filled in place and must be complete before Run.
        var tensor = session.Input();
        if (input == "pattern")
        {
            // The index unpacks as row i / 192 (64 pixels of 3 values), column i / 3 % 64 and
            // channel i % 3, so i = 200 is row 1, column 2, channel 2. The product of sine and
            // cosine stays within -1 to 1, which keeps the values in [0, 1].
            for (int i = 0; i < tensor.Length; i++)
                tensor[i] = 0.5f + 0.5f * MathF.Sin(i / 3 % 64 * 0.21f + i % 3) * MathF.Cos(i / 192 * 0.17f);
        }
        else
        {
            var photo = TestFiles.LoadRgb(Path.Combine(TestFiles.TestData, "astronaut.png"));
            bool right = input.StartsWith("right", StringComparison.Ordinal);
            // Positions and sizes are pixels of the 512 x 512 photo divided by 512, the same size
            // that CropToImage is given below to turn them back into pixels.
            var eye = new NormalizedRect((right ? 246f : 204f) / 512, 102f / 512, 47f / 512, 47f / 512, 0.05f);
            var map = Affine.CropToImage(eye, 64, 64, 512, 512);
            // Sends tensor x to 64 - x before the crop is applied. The centre of column 0, at 0.5,
            // lands on 63.5, the centre of column 63, so the columns swap exactly without a half
            // pixel shift.
            if (right) map = map.After(new Affine(-1, 0, 64, 0, 1, 0));
            TensorSampler.Sample(photo, map, tensor, 64, 64, 1f / 255, 0);
        }
        // The reference gets a copy, so nothing it does to its input can reach the buffer the
        // session is about to read.
        var expected = new TfJsReference(graph).Run((float[])tensor.Clone())["Identity"].Values;
        session.Run();
        AssertClose(expected, session.Output("Identity"));
    }

    /// <summary>
    /// Compares two outputs by their largest single difference, with a tolerance that grows with
    /// the size of the expected values.
    /// </summary>
    private static void AssertClose(float[] expected, float[] actual)
    {
        // Must come first: the loop below runs over expected, so extra values in actual would go
        // unnoticed and missing ones would end in an index error.
        Assert.Equal(expected.Length, actual.Length);
        // One thousandth of the largest expected magnitude, but at least 0.001: a largest value of
        // 200 allows 0.2, one of 0.3 still allows 0.001.
        float tolerance = 1e-3f * Math.Max(expected.Max(MathF.Abs), 1f);
        float worst = expected.Select((v, i) => MathF.Abs(v - actual[i])).Max();
        Assert.True(worst <= tolerance, $"largest difference {worst} exceeds {tolerance}");
    }

    /// <summary>
    /// Checks the decoded weights first and the computed output second, so a storage error is told
    /// apart from a conversion error.
    /// </summary>
    [Fact]
    public void EveryKindOfNodeAndWeightStorageConvertsAsTheGraphDefinesIt()
    {
        // A small graph with what the iris model does not use as well: explicit paddings, strides,
        // dilations, a fused ReLU, a depth multiplier, quantised and float16 weights, broadcasting,
        // and weights spread over three files in two groups.
        using var dir = new TempDirectory();
        // Kept in a variable because its raw Quantised and Halves are the source of the expected
        // weights below.
        var fixture = new GraphFixture();
        var graph = TfJsGraphModel.Load(fixture.Write(dir.Path));
        // uint8 weights are q * scale + min, float16 ones half floats.
        Assert.Equal(fixture.Quantised.Select(q => q * 0.01f - 0.6f), graph.Weights["w1"].Floats!, new FloatTolerance(1e-6f));
        // Every half converts to float without loss, so these are compared exactly, with no
        // tolerance.
        Assert.Equal(fixture.Halves.Select(h => (float)h), graph.Weights["dw"].Floats!);
        using var session = new ModelSession(TfJsToTflite.Lower(graph));
        // The 9 x 9 input becomes 5 x 5 x 4 in c1, since (9 + 1 + 2 - 3) / 2 + 1 = 5 with the
        // division rounded down. The depthwise step makes 8 channels, the padding adds one row and
        // one column, and joining the result with itself doubles 8 channels to 16.
        Assert.Equal([1, 6, 6, 16], session.Outputs.Single().Shape);
        var random = new Random(5);
        var input = session.Input();
        // Values from -1 up to 1, so that the input has both signs; the fixed seed makes each run
        // use the same ones.
        for (int i = 0; i < input.Length; i++) input[i] = (float)random.NextDouble() * 2 - 1;
        var expected = new TfJsReference(graph).Run((float[])input.Clone())["out"].Values;
        session.Run();
        AssertClose(expected, session.Output("out"));
    }

    /// <summary>
    /// Lets Assert.Equal compare sequences of floats value by value within an absolute tolerance.
    /// </summary>
    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        /// <summary>
        /// Closeness cannot be hashed: two values may each be close to a third and not to each
        /// other. One shared hash code keeps the rule that equal values have equal codes.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    /// <summary>Ways a graph model can be broken, each with what the error must say; every error names the file at fault.</summary>
    public static TheoryData<string, string, string> BrokenModels => new()
    {
        { "not JSON", "model.json", "is not valid JSON" },
        { "no topology", "model.json", "has no modelTopology node list" },
        { "weights cut short", "a.bin, b.bin", "is truncated" },
        { "weights too long", "c.bin", "holds 72 bytes; the manifest of model.json describes 68" },
        { "unknown operation", "model.json", "uses the operation 'Softmax' (node 'out')" },
        { "constant without values", "model.json", "constant 'alpha' has no values" },
        { "weight of an unknown type", "model.json", "weight 'alpha' is of type bool, which is not supported" },
        { "input nobody gives", "model.json", "reads 'nowhere', which no node gives" },
        { "loop", "model.json", "takes part in a loop" },
        { "missing weights file", "c.bin", "cannot be read" },
        { "weights path outside", "model.json", "names the weight file \"../c.bin\", which is not a plain file name" },
        { "weights path absolute", "model.json", "names the weight file \"/etc/c.bin\", which is not a plain file name" },
        { "weights path with a NUL", "model.json", "which is not a plain file name" },
        { "weight whose sizes overflow", "a.bin, b.bin", "is truncated" },
        { "weight whose sizes wrap to nothing", "a.bin, b.bin", "is truncated" },
        { "unknown fused activation", "model.json", "fuses [BiasAdd, Elu]" },
        { "channels first", "model.json", "is laid out NCHW" },
        { "explicit max pool", "model.json", "has padding 'EXPLICIT'; SAME, VALID are supported" },
        { "wrong digest", "model.json", "checksum mismatch" },
    };

    /// <summary>
    /// Each case applies one fault to an otherwise valid fixture, either in the JSON before it is
    /// written or in the files afterwards. A name that matches neither switch leaves the model
    /// intact, and the test then fails because nothing is thrown.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenModels))]
    public void ABrokenGraphModelIsRefusedWithAnErrorNamingItsFileAndFault(string fault, string file, string message)
    {
        using var dir = new TempDirectory();
        var fixture = new GraphFixture();
        // Stays null except in the digest case, so the other cases are loaded without expected
        // checksums.
        Dictionary<string, string>? digests = null;
        switch (fault)
        {
            case "no topology": fixture.Json.Remove("modelTopology"); break;
            case "unknown operation": fixture.Node("out")["op"] = "Softmax"; break;
            // Renames the manifest entry only. The Const node 'alpha' remains, and its own tensor
            // is empty, so its values can no longer be found.
            case "constant without values": fixture.Weight("alpha")["name"] = "other"; break;
            case "weight of an unknown type": fixture.Weight("alpha")["dtype"] = "bool"; break;
            case "input nobody gives": fixture.Node("out")["input"] = new JsonArray("nowhere"); break;
            // m1 now reads a1, while a1 reads m1 directly and also through c2, which closes the
            // loop.
            case "loop": fixture.Node("m1")["input"] = new JsonArray("a1"); break;
            // Entry 1 of the manifest is the second group, whose only file is c.bin.
            case "weights path outside": fixture.Json["weightsManifest"]![1]!["paths"] = new JsonArray("../c.bin"); break;
            case "weights path absolute": fixture.Json["weightsManifest"]![1]!["paths"] = new JsonArray("/etc/c.bin"); break;
            case "weights path with a NUL": fixture.Json["weightsManifest"]![1]!["paths"] = new JsonArray("c.bin\0"); break;
            // Sizes whose product passes 2^63 (read as negative) or is a multiple of 2^64 (read as 0).
            case "weight whose sizes overflow": fixture.Weight("alpha")["shape"] = new JsonArray(int.MaxValue, int.MaxValue, 3); break;
            case "weight whose sizes wrap to nothing": fixture.Weight("alpha")["shape"] = new JsonArray(1 << 30, 1 << 30, 1 << 30, 1); break;
            case "unknown fused activation": fixture.Node("c2")["attr"]!["fused_ops"] = GraphFixture.StringList("BiasAdd", "Elu"); break;
            // The fixture gives c2 no data_format, so this adds the attribute instead of replacing
            // one.
            case "channels first": fixture.Node("c2")["attr"]!["data_format"] = GraphFixture.String("NCHW"); break;
            case "explicit max pool": fixture.Node("m1")["attr"]!["padding"] = GraphFixture.String("EXPLICIT"); break;
            case "wrong digest": digests = new() { ["model.json"] = new string('0', 64) }; break;
        }
        // Fixes the JSON edits above on disk; the faults below need the files to exist first.
        var path = fixture.Write(dir.Path);
        switch (fault)
        {
            case "not JSON": File.WriteAllText(path, "{\"modelTopology\": "); break;
            // Takes 3 of the 50 bytes of a.bin. The weights are cut from the joined group, so the
            // error names a.bin and b.bin together.
            case "weights cut short": File.WriteAllBytes(Path.Combine(dir.Path, "a.bin"), File.ReadAllBytes(Path.Combine(dir.Path, "a.bin"))[..^3]); break;
            // Adds 4 bytes to the 68 that the manifest describes, hence the 72 in the expected
            // message.
            case "weights too long": File.AppendAllText(Path.Combine(dir.Path, "c.bin"), "more"); break;
            case "missing weights file": File.Delete(Path.Combine(dir.Path, "c.bin")); break;
        }
        // Loading and lowering both run inside the assertion, so a fault may be reported by either
        // stage.
        var e = Assert.Throws<ModelFormatException>(() => TfJsToTflite.Lower(TfJsGraphModel.Load(path, null, digests)));
        Assert.Equal(file, e.FileName);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// After the renaming no file has a name from the manifest, so the load can succeed only by
    /// using the paths it is given.
    /// </summary>
    [Fact]
    public void WeightsFilesGivenByPathTakeThePlaceOfTheManifestsNames()
    {
        // The set-up stores the published weights under its own name; the reader is handed the files in manifest order.
        using var dir = new TempDirectory();
        var path = new GraphFixture().Write(dir.Path);
        string[] renamed = ["first.bin", "second.bin", "third.bin"];
        // Pairs the names in manifest order, running through both groups: a.bin, b.bin, then
        // c.bin.
        foreach (var (from, to) in new[] { "a.bin", "b.bin", "c.bin" }.Zip(renamed))
            File.Move(Path.Combine(dir.Path, from), Path.Combine(dir.Path, to));
        var graph = TfJsGraphModel.Load(path, renamed.Select(r => Path.Combine(dir.Path, r)).ToList());
        // Six weights in the first group and three in the second.
        Assert.Equal(9, graph.Weights.Count);
        // One path for three manifest files must be refused by count.
        var e = Assert.Throws<ModelFormatException>(() => TfJsGraphModel.Load(path, [Path.Combine(dir.Path, "first.bin")]));
        Assert.Contains("names 3 weight files, 1 were given", e.Message);
    }

    /// <summary>
    /// Reversing the list puts each node before the nodes it reads, the hardest order for a
    /// converter that walks the list from the front.
    /// </summary>
    [Fact]
    public void NodesListedInAnyOrderAreTakenAfterTheNodesTheyRead()
    {
        // The format promises no order; a node listed before its inputs must still find them.
        using var dir = new TempDirectory();
        var fixture = new GraphFixture();
        var nodes = fixture.Json["modelTopology"]!["node"]!.AsArray();
        // ToArray runs the lazy query before Clear empties the list it reads from. The clones
        // belong to no parent, so they can be added to the array again.
        var reversed = nodes.Reverse().Select(n => n!.DeepClone()).ToArray();
        nodes.Clear();
        foreach (var n in reversed) nodes.Add(n);
        var graph = TfJsGraphModel.Load(fixture.Write(dir.Path));
        // Loading keeps the order of the file, so the model handed to Lower really is reversed.
        Assert.Equal("out", graph.Nodes[0].Name);
        var model = TfJsToTflite.Lower(graph);
        Assert.Equal([1, 6, 6, 16], model.Tensor(model.Outputs.Single()).Shape);
    }

    /// <summary>
    /// Created on construction and deleted with its contents on Dispose; declared with using, it
    /// also goes when an assertion fails.
    /// </summary>
    private sealed class TempDirectory : IDisposable
    {
        /// <summary>
        /// Within this class the name Path means this property, not System.IO.Path.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("tfjs-").FullName;
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>
    /// A small graph model written the way TensorFlow.js writes one: 9 x 9 x 2 input, a strided
    /// convolution with explicit paddings and a fused ReLU, a dilated depthwise convolution with
    /// two filters per channel, PReLU, max pooling, a 1 x 1 convolution with a fused PReLU, a sum,
    /// a padding, a join of the result with itself, and the output.
    /// </summary>
    private sealed class GraphFixture
    {
        /// <summary>
        /// The live document: Node and Weight return objects inside it, so changes made through
        /// them appear in the next Write.
        /// </summary>
        public JsonObject Json { get; }
        public byte[] Quantised { get; }
        public Half[] Halves { get; }
        /// <summary>
        /// Float weights stored without quantisation. Their lengths must match the shapes given to
        /// Spec in the manifest, or the file sizes no longer agree with it.
        /// </summary>
        private readonly float[] _b1, _alpha, _w2, _b2, _alpha2;

        /// <summary>
        /// Draws the weights from a fixed seed, then describes them in the topology and the
        /// manifest. The draws share one generator, so adding or reordering them changes the values
        /// that follow.
        /// </summary>
        public GraphFixture()
        {
            var random = new Random(11);
            float Next() => (float)random.NextDouble() - 0.5f;
            // ToArray matters: a lazy sequence would draw new numbers each time it is read, and
            // the written bytes would differ from the values the test expects. The 72 bytes fill
            // the 3 x 3 x 2 x 4 filter of c1.
            Quantised = Enumerable.Range(0, 3 * 3 * 2 * 4).Select(_ => (byte)random.Next(256)).ToArray();
            // A 3 x 3 filter for the 4 channels of c1 with 2 outputs each, which gives the 8
            // channels that alpha, w2 and b2 are sized for.
            Halves = Enumerable.Range(0, 3 * 3 * 4 * 2).Select(_ => (Half)Next()).ToArray();
            _b1 = Enumerable.Range(0, 4).Select(_ => Next()).ToArray();
            _alpha = Enumerable.Range(0, 8).Select(_ => Next()).ToArray();
            _w2 = Enumerable.Range(0, 8 * 8).Select(_ => Next()).ToArray();
            _b2 = Enumerable.Range(0, 8).Select(_ => Next()).ToArray();
            _alpha2 = Enumerable.Range(0, 8).Select(_ => Next()).ToArray();
            // Const nodes carry no values; they are tied to the manifest by name alone. num_args
            // counts the inputs after the picture and the filter: 1 for c1 (bias), 2 for c2 (bias
            // and PReLU slopes).
            Json = new JsonObject
            {
                ["format"] = "graph-model",
                ["modelTopology"] = new JsonObject
                {
                    ["node"] = new JsonArray(
                        Const("w1"), Const("b1"), Const("dw"), Const("alpha"), Const("w2"), Const("b2"), Const("alpha2"), Const("paddings"), Const("axis"),
                        new JsonObject
                        {
                            ["name"] = "x", ["op"] = "Placeholder",
                            ["attr"] = new JsonObject
                            {
                                ["shape"] = new JsonObject { ["shape"] = new JsonObject { ["dim"] = new JsonArray(Dim(-1), Dim(9), Dim(9), Dim(2)) } },
                                ["dtype"] = new JsonObject { ["type"] = "DT_FLOAT" },
                            },
                        },
                        Op("c1", "_FusedConv2D", ["x", "w1", "b1"], new()
                        {
                            ["fused_ops"] = StringList("BiasAdd", "Relu"), ["num_args"] = new JsonObject { ["i"] = "1" },
                            ["strides"] = IntList(1, 2, 2, 1), ["padding"] = String("EXPLICIT"),
                            ["explicit_paddings"] = IntList(0, 0, 1, 2, 2, 1, 0, 0), ["data_format"] = String("NHWC"),
                        }),
                        Op("d1", "DepthwiseConv2dNative", ["c1", "dw"], new()
                        {
                            ["strides"] = IntList(1, 1, 1, 1), ["padding"] = String("SAME"), ["dilations"] = IntList(1, 2, 2, 1),
                        }),
                        Op("p1", "Prelu", ["d1", "alpha"], new()),
                        Op("m1", "MaxPool", ["p1"], new() { ["ksize"] = IntList(1, 2, 2, 1), ["strides"] = IntList(1, 1, 1, 1), ["padding"] = String("SAME") }),
                        Op("c2", "_FusedConv2D", ["m1", "w2", "b2", "alpha2"], new()
                        {
                            ["fused_ops"] = StringList("BiasAdd", "Prelu"), ["num_args"] = new JsonObject { ["i"] = "2" },
                            ["strides"] = IntList(1, 1, 1, 1), ["padding"] = String("VALID"),
                        }),
                        Op("a1", "AddV2", ["c2", "m1"], new()),
                        Op("pad", "Pad", ["a1", "paddings"], new()),
                        Op("cat", "ConcatV2", ["pad", "pad", "axis"], new()),
                        Op("out", "Identity", ["cat"], new())),
                },
                ["weightsManifest"] = new JsonArray(
                    new JsonObject
                    {
                        ["paths"] = new JsonArray("a.bin", "b.bin"),
                        ["weights"] = new JsonArray(
                            Spec("w1", [3, 3, 2, 4], "float32", new JsonObject { ["dtype"] = "uint8", ["scale"] = 0.01, ["min"] = -0.6 }),
                            Spec("b1", [4], "float32"),
                            Spec("dw", [3, 3, 4, 2], "float32", new JsonObject { ["dtype"] = "float16" }),
                            Spec("alpha", [1, 1, 8], "float32"),
                            Spec("w2", [1, 1, 8, 8], "float32"),
                            Spec("b2", [8], "float32")),
                    },
                    new JsonObject
                    {
                        ["paths"] = new JsonArray("c.bin"),
                        ["weights"] = new JsonArray(Spec("alpha2", [1, 1, 8], "float32"), Spec("paddings", [4, 2], "int32"), Spec("axis", [], "int32")),
                    }),
            };
        }

        /// <summary>
        /// Throws when the name is missing or occurs twice, so a misspelt name in a test cannot
        /// pass as a change.
        /// </summary>
        public JsonObject Node(string name) => Json["modelTopology"]!["node"]!.AsArray().Single(n => (string?)n!["name"] == name)!.AsObject();

        /// <summary>
        /// Searches the groups together, so callers need not know which one holds the weight.
        /// </summary>
        public JsonObject Weight(string name) => Json["weightsManifest"]!.AsArray()
            .SelectMany(g => g!["weights"]!.AsArray()).Single(w => (string?)w!["name"] == name)!.AsObject();

        /// <summary>Writes model.json and its three weight files into <paramref name="dir"/>; returns the topology's path.</summary>
        public string Write(string dir)
        {
            // The manifest gives no offsets, so the bytes must follow the order of its entries:
            // w1, b1, dw, alpha, w2, b2, 552 bytes in all.
            var first = new MemoryStream();
            first.Write(Quantised);
            Floats(first, _b1);
            foreach (var h in Halves) first.Write(BitConverter.GetBytes(h));
            Floats(first, _alpha);
            Floats(first, _w2);
            Floats(first, _b2);
            // The cut at byte 50 falls inside the 72 bytes of w1, so the reader has to join the
            // files before it takes out the weights.
            var bytes = first.ToArray();
            // The first group is split over two files at an arbitrary byte, as sharding does.
            File.WriteAllBytes(Path.Combine(dir, "a.bin"), bytes[..50]);
            File.WriteAllBytes(Path.Combine(dir, "b.bin"), bytes[50..]);
            var second = new MemoryStream();
            Floats(second, _alpha2);
            // The first eight numbers are the before and after pairs of the four dimensions: one
            // row added above, one column added on the right. The last is the axis of the join, -1
            // for the channels. With alpha2 this makes 32 + 32 + 4 = 68 bytes.
            foreach (var v in new[] { 0, 0, 1, 0, 0, 1, 0, 0, -1 }) second.Write(BitConverter.GetBytes(v));
            File.WriteAllBytes(Path.Combine(dir, "c.bin"), second.ToArray());
            var path = Path.Combine(dir, "model.json");
            File.WriteAllText(path, Json.ToJsonString());
            return path;
        }

        private static void Floats(Stream s, float[] values)
        {
            foreach (var v in values) s.Write(BitConverter.GetBytes(v));
        }

        /// <summary>
        /// The tensor is left empty because the values are stored in the weights files.
        /// </summary>
        private static JsonObject Const(string name) => new() { ["name"] = name, ["op"] = "Const", ["attr"] = new JsonObject { ["value"] = new JsonObject { ["tensor"] = new JsonObject() } } };

        private static JsonObject Op(string name, string op, string[] inputs, JsonObject attr) =>
            new() { ["name"] = name, ["op"] = op, ["input"] = new JsonArray(inputs.Select(i => (JsonNode)i!).ToArray()), ["attr"] = attr };

        /// <summary>
        /// An empty shape describes a single number, as for axis. The quantization key is left out
        /// altogether when there is none, which marks the weight as stored in its own dtype.
        /// </summary>
        private static JsonObject Spec(string name, int[] shape, string dtype, JsonObject? quantization = null)
        {
            var spec = new JsonObject { ["name"] = name, ["shape"] = new JsonArray(shape.Select(d => (JsonNode)d!).ToArray()), ["dtype"] = dtype };
            if (quantization is not null) spec["quantization"] = quantization;
            return spec;
        }

        /// <summary>
        /// The topology follows the JSON form of protocol buffers, where 64-bit integers are
        /// decimal strings; the invariant culture keeps the minus sign of -1 the same on every
        /// machine.
        /// </summary>
        private static JsonObject Dim(int size) => new() { ["size"] = size.ToString(System.Globalization.CultureInfo.InvariantCulture) };

        /// <summary>
        /// Protocol buffer byte fields are base64 in JSON, so "NHWC" is written as "TkhXQw==".
        /// </summary>
        public static JsonObject String(string value) => new() { ["s"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(value)) };

        public static JsonObject StringList(params string[] values) =>
            new() { ["list"] = new JsonObject { ["s"] = new JsonArray(values.Select(v => (JsonNode)Convert.ToBase64String(Encoding.UTF8.GetBytes(v))!).ToArray()) } };

        /// <summary>
        /// Numbers are written as strings here too, for the same reason as in Dim.
        /// </summary>
        private static JsonObject IntList(params int[] values) =>
            new() { ["list"] = new JsonObject { ["i"] = new JsonArray(values.Select(v => (JsonNode)v.ToString(System.Globalization.CultureInfo.InvariantCulture)!).ToArray()) } };
    }
}
