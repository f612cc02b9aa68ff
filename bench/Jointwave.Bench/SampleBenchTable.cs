/*
 * Describes each sample graph as data, so that generic commands can build and feed any of them.
 * The intended path is Find for the entry, ParseOptions for a complete set of option values, then
 * Config for the expanded and edited graph, with the entry's SidePackets delegate building the
 * start packets from the same values. Option values stay text until a delegate reads them through
 * Int or Float, so a malformed number is refused there and not while the command line is parsed.
 */
using System.Globalization;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.MediaPipe.Inference.Objects;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Segmentation;
using Jointwave.Samples;

namespace Jointwave.Bench;

/// <summary>An option of a sample on the command line: its name, default and meaning.</summary>
internal sealed record SampleOption(string Name, string Default, string Help);

/// <summary>
/// What the sample commands need to run one sample's graph outside the application: its
/// configuration file, the calculators and model files, its options, how they become side packets
/// and option edits, and its output streams in declaration order. <see cref="Measured"/> is the
/// stream whose packets count as results, when it is not the first (a graph that detects only
/// until it tracks answers every frame on a later stream). <see cref="RenamedModels"/> are model
/// files the options choose that are prepared under another name, which the configuration knows.
/// <see cref="FrameInputs"/> are the packets of further input streams that go with frame n at its
/// timestamp (a sample whose graph takes more than the picture).
/// </summary>
internal sealed record BenchSample(
    string Name,
    string ConfigFile,
    Action Register,
    IReadOnlyDictionary<string, string> Models,
    IReadOnlyList<SampleOption> Options,
    Func<IReadOnlyDictionary<string, string>, SidePacket> SidePackets,
    Action<CalculatorGraphConfig, IReadOnlyDictionary<string, string>> Edit,
    IReadOnlyList<string> Outputs,
    string? Measured = null,
    Func<IReadOnlyDictionary<string, string>, IReadOnlyList<(string File, string Key)>>? RenamedModels = null,
    Func<IReadOnlyDictionary<string, string>, int, long, IReadOnlyList<(string Stream, Packet Packet)>>? FrameInputs = null);

/// <summary>The samples the sample commands know, one entry each.</summary>
internal static class SampleBenchTable
{
    /// <summary>
    /// A key that an entry's delegates read must also stand in its option list: ParseOptions fills
    /// in declared names only, and the dictionary indexer throws for others. Where Measured is
    /// missing, the first output is the one that counts; face_mesh names its second, the multi-face
    /// landmarks. In instant_motion_tracking, frame 0 sends the sentinel 0 and later frames send
    /// -1, and x and y are parsed anew with each frame, so a bad value first shows when frame
    /// inputs are built.
    /// </summary>
    public static readonly IReadOnlyList<BenchSample> Samples =
    [
        new("selfie_segmentation", SampleScenes.SelfieSegmentationConfigFile, SampleCalculators.Register, SegmentationModels.Sha256,
            [], _ => Upright(withOutputTransformation: true), (_, _) => { }, [SelfieSegmentationGraph._SegmentationMaskStreamName]),
        new("face_detection", SampleScenes.FaceDetectionConfigFile, SampleCalculators.Register, FaceModels.Sha256,
            [
                new("model-type", "0", "0 short range, 1 full range (sparse)"),
                new("min-detection-confidence", "0.5", "0 to 1"),
            ],
            o =>
            {
                // Options reach this graph by two roads: the model type as a side packet here, the
                // confidence as an edit of the configuration below. A caller has to use both
                // delegates with the same values.
                var sides = Upright(withOutputTransformation: false);
                sides.Emplace("model_type", Int(o, "model-type", 0, 1));
                return sides;
            },
            (config, o) => FaceDetectionGraph.ApplyMinDetectionConfidence(config, Float(o, "min-detection-confidence")),
            [FaceDetectionGraph._FaceDetectionsStreamName]),
        new("face_mesh", SampleScenes.FaceMeshConfigFile, FaceMeshCalculators.Register,
            new[] { FaceModels.Sha256, FaceLandmarkModels.Sha256 }.SelectMany(d => d).ToDictionary(),
            [
                new("num-faces", "1", "the most faces, 0 to 10"),
                new("refine-landmarks", "1", "1: the attention model (478 landmarks with the irises), 0: the plain one (468)"),
                new("min-detection-confidence", "0.5", "0 to 1"),
                new("min-tracking-confidence", "0.5", "0 to 1"),
            ],
            o =>
            {
                // Upright builds a new set on each call, so the entries added here do not leak
                // into another sample.
                var sides = Upright(withOutputTransformation: false);
                // Zero is accepted here, unlike num-hands, which starts at 1.
                sides.Emplace("num_faces", Int(o, "num-faces", 0, 10));
                // The comparison turns the number into a bool packet: "1" gives true and "0"
                // false. The range check comes first, so "2" is refused instead of quietly
                // counting as false.
                sides.Emplace("with_attention", Int(o, "refine-landmarks", 0, 1) == 1);
                return sides;
            },
            (config, o) =>
            {
                // Config calls this after the graph has been expanded, and the edit changes that
                // configuration in place.
                SampleGraph.ApplyMinDetectionConfidence(config, Float(o, "min-detection-confidence"));
                SampleGraph.ApplyMinTrackingConfidence(config, Float(o, "min-tracking-confidence"));
            },
            [FaceMeshGraph._FaceDetectionsStreamName, FaceMeshGraph._MultiFaceLandmarksStreamName,
             FaceMeshGraph._FaceRectsFromLandmarksStreamName, FaceMeshGraph._FaceRectsFromDetectionsStreamName],
            FaceMeshGraph._MultiFaceLandmarksStreamName),
        new("iris_tracking", SampleScenes.IrisTrackingConfigFile, IrisCalculators.Register,
            new[] { FaceModels.Sha256, FaceLandmarkModels.Sha256, IrisModels.Sha256 }.SelectMany(d => d).ToDictionary(),
            [], _ => Upright(withOutputTransformation: false), (_, _) => { },
            [IrisTrackingGraph._FaceDetectionsStreamName, IrisTrackingGraph._FaceRectStreamName, IrisTrackingGraph._FaceLandmarksWithIrisStreamName],
            IrisTrackingGraph._FaceLandmarksWithIrisStreamName),
        new("hand_tracking", SampleScenes.HandTrackingConfigFile, HandTrackingCalculators.Register, HandModels.Sha256,
            [
                new("model-complexity", "1", "0 lite, 1 full"),
                new("num-hands", "2", "the most hands, 1 to 10"),
                new("min-detection-confidence", "0.5", "0 to 1"),
                new("min-tracking-confidence", "0.5", "0 to 1"),
            ],
            o =>
            {
                var sides = Upright(withOutputTransformation: false);
                // Passed on as a number, not a bool; 2 is refused here though holistic_tracking
                // takes it.
                sides.Emplace("model_complexity", Int(o, "model-complexity", 0, 1));
                sides.Emplace("num_hands", Int(o, "num-hands", 1, 10));
                return sides;
            },
            (config, o) =>
            {
                SampleGraph.ApplyMinDetectionConfidence(config, Float(o, "min-detection-confidence"));
                SampleGraph.ApplyMinTrackingConfidence(config, Float(o, "min-tracking-confidence"));
            },
            [HandTrackingGraph._PalmDetectionsStreamName, HandTrackingGraph._HandRectsFromPalmDetectionsStreamName,
             HandTrackingGraph._HandLandmarksStreamName, HandTrackingGraph._HandWorldLandmarksStreamName,
             HandTrackingGraph._HandRectsFromLandmarksStreamName, HandTrackingGraph._HandednessStreamName],
            HandTrackingGraph._HandLandmarksStreamName),
        new("object_detection", SampleScenes.ObjectDetectionConfigFile, ObjectCalculators.Register, ObjectModels.Sha256,
            [], _ => Upright(withOutputTransformation: false), (_, _) => { }, [ObjectDetectionGraph._OutputDetectionsStreamName]),
        new("box_tracking", SampleScenes.BoxTrackingConfigFile, ObjectCalculators.Register, ObjectModels.Sha256,
            [], _ => Upright(withOutputTransformation: false), (_, _) => { }, [BoxTrackingGraph._TrackedDetectionsStreamName]),
        new("objectron", SampleScenes.ObjectronConfigFile, ObjectCalculators.Register, ObjectModels.Sha256,
            [
                new("allowed-labels", "Coffee cup,Mug", "the detector's labels to lift, separated by commas"),
                new("box-model", ObjectModels.BoxCup, "the 3D box model file"),
                new("max-num-objects", "5", "the most objects, 0 to 10"),
                new("min-detection-confidence", "0.5", "0 to 1"),
                new("min-tracking-confidence", "0.99", "0 to 1"),
            ],
            o =>
            {
                // The box-model option is absent here because it chooses a file, not a packet:
                // RenamedModels makes Config prepare the chosen file under the name
                // ObjectModels.Box.
                var sides = Upright(withOutputTransformation: false);
                // The list goes in as one string, commas and spaces untouched, so "Coffee cup,Mug"
                // is a single packet. Nothing is split or checked at this point.
                sides.Emplace("allowed_labels", o["allowed-labels"]);
                sides.Emplace("max_num_objects", Int(o, "max-num-objects", 0, 10));
                return sides;
            },
            (config, o) =>
            {
                SampleGraph.ApplyMinDetectionConfidence(config, Float(o, "min-detection-confidence"));
                // The default here is 0.99, where the other samples with this option start from
                // 0.5.
                SampleGraph.ApplyMinTrackingConfidence(config, Float(o, "min-tracking-confidence"));
            },
            [ObjectronGraph._LiftedObjectsStreamName, ObjectronGraph._MultiBoxRectsStreamName, ObjectronGraph._MultiBoxLandmarksStreamName],
            RenamedModels: o => [(o["box-model"], ObjectModels.Box)]),
        new("instant_motion_tracking", SampleScenes.InstantMotionTrackingConfigFile, ObjectCalculators.Register, ObjectModels.Sha256,
            [
                new("x", "0.5", "where the sticker is placed with the first frame, 0 to 1 across the picture"),
                new("y", "0.5", "the same, 0 to 1 down the picture"),
            ],
            _ => Upright(withOutputTransformation: false), (_, _) => { },
            [RegionTrackingGraph._TrackedAnchorDataStreamName],
            FrameInputs: (o, frame, timestamp) =>
            [
                (RegionTrackingGraph._StickerSentinelStreamName, Packet.Of(frame == 0 ? 0 : -1, timestamp)),
                (RegionTrackingGraph._InitialAnchorDataStreamName, Packet.Of(new List<Anchor3d> { new(Float(o, "x"), Float(o, "y"), 0, 0) }, timestamp)),
            ]),
        // The graph itself takes frames however they come; refusing Async is the video sample's runner's job.
        new("video_effect", SampleScenes.VideoEffectConfigFile, HandTrackingCalculators.Register, HandModels.Sha256,
            [new("num-hands", "2", "the most hands, 1 to 10")],
            o =>
            {
                // Asks for no output transformation because only the rotation is wanted, added by
                // the next line. Passing true would supply output_rotation a second time and bring
                // in the two output flips as well.
                var sides = Upright(withOutputTransformation: false);
                sides.Emplace("output_rotation", 0);
                sides.Emplace("num_hands", Int(o, "num-hands", 1, 10));
                return sides;
            },
            (_, _) => { },
            [MediaPipeVideoGraph._OutputVideoStreamName]),
        new("holistic_tracking", SampleScenes.HolisticTrackingConfigFile, HolisticCalculators.Register,
            new[] { PoseModels.Sha256, FaceLandmarkModels.Sha256, HandModels.Sha256 }.SelectMany(d => d).ToDictionary(),
            [
                new("model-complexity", "0", "0 lite, 1 full, 2 heavy pose landmark model"),
                new("refine-face-landmarks", "0", "1: the attention face model (478 landmarks), 0: the plain one (468)"),
                new("smooth-landmarks", "1", "0 or 1"),
                new("enable-segmentation", "1", "0 or 1"),
                new("smooth-segmentation", "1", "0 or 1"),
                new("min-detection-confidence", "0.5", "0 to 1"),
                new("min-tracking-confidence", "0.5", "0 to 1"),
            ],
            o =>
            {
                // The output transformation is requested here as for selfie_segmentation; both
                // entries list a segmentation mask among their outputs.
                var sides = Upright(withOutputTransformation: true);
                sides.Emplace("refine_face_landmarks", Int(o, "refine-face-landmarks", 0, 1) == 1);
                // Stays a number because it selects among three models, while the 0 or 1 switches
                // around it become bools.
                sides.Emplace("model_complexity", Int(o, "model-complexity", 0, 2));
                sides.Emplace("smooth_landmarks", Int(o, "smooth-landmarks", 0, 1) == 1);
                sides.Emplace("enable_segmentation", Int(o, "enable-segmentation", 0, 1) == 1);
                sides.Emplace("smooth_segmentation", Int(o, "smooth-segmentation", 0, 1) == 1);
                return sides;
            },
            (config, o) => new HolisticTrackingGraph
            {
                minDetectionConfidence = Float(o, "min-detection-confidence"),
                minTrackingConfidence = Float(o, "min-tracking-confidence"),
            }.ApplyOptionEdits(config),
            [HolisticTrackingGraph._PoseDetectionStreamName, HolisticTrackingGraph._PoseLandmarksStreamName, HolisticTrackingGraph._FaceLandmarksStreamName,
             HolisticTrackingGraph._LeftHandLandmarksStreamName, HolisticTrackingGraph._RightHandLandmarksStreamName, HolisticTrackingGraph._PoseWorldLandmarksStreamName,
             HolisticTrackingGraph._SegmentationMaskStreamName, HolisticTrackingGraph._PoseRoiStreamName],
            HolisticTrackingGraph._FaceLandmarksStreamName),
    ];

    /// <summary>
    /// The match is exact and case-sensitive; an unknown name gives null, which the caller must
    /// handle.
    /// </summary>
    public static BenchSample? Find(string name) => Samples.FirstOrDefault(s => s.Name == name);

    /// <summary>
    /// Lists the names in table order, beginning "selfie_segmentation, face_detection".
    /// </summary>
    public static string Names => string.Join(", ", Samples.Select(s => s.Name));

    /// <summary>The input (and when asked the output) transformation side packets for an upright picture whose rows run from the top.</summary>
    public static SidePacket Upright(bool withOutputTransformation)
    {
        // Rotation is an int and the flips are bools; keep these types when changing a value,
        // since the packet is made from the value given.
        var sides = new SidePacket();
        sides.Emplace("input_rotation", 0);
        sides.Emplace("input_horizontally_flipped", false);
        sides.Emplace("input_vertically_flipped", false);
        if (withOutputTransformation)
        {
            // The same neutral values as for the input: no rotation and no flip.
            sides.Emplace("output_rotation", 0);
            sides.Emplace("output_horizontally_flipped", false);
            sides.Emplace("output_vertically_flipped", false);
        }
        // The caller may add its own entries to the returned set, as the table's delegates do.
        return sides;
    }

    /// <summary>
    /// The options given as "--name value" pairs, with the sample's defaults for the rest; an
    /// option the sample does not have is refused.
    /// </summary>
    public static Dictionary<string, string> ParseOptions(BenchSample sample, IReadOnlyList<string> args)
    {
        // Starting from the defaults guarantees a value for each declared option, so delegates can
        // index without checking. Two options of one sample with the same name would make
        // ToDictionary throw.
        var values = sample.Options.ToDictionary(o => o.Name, o => o.Default, StringComparer.Ordinal);
        // Each turn consumes two arguments: with "--num-hands 1", i is 0 at the name, moves to 1
        // for the value, and the loop goes on at 2.
        for (int i = 0; i < args.Count; i++)
        {
            // Null marks an argument without the dashes. A bare "--" becomes an empty name, which
            // no sample declares, so the next check refuses both.
            var name = args[i].StartsWith("--", StringComparison.Ordinal) ? args[i][2..] : null;
            if (name is null || !values.ContainsKey(name))
                throw new ArgumentException($"{sample.Name} has no option '{args[i]}' (it has {(sample.Options.Count == 0 ? "none" : string.Join(", ", sample.Options.Select(o => "--" + o.Name)))})");
            // Reached when the last argument is a name, as in "--x" alone.
            if (i + 1 >= args.Count) throw new ArgumentException($"--{name} needs a value");
            // The next argument is taken as the value whatever it looks like: "--x --y" stores
            // "--y" for x, which Float refuses later. A repeated option keeps its last value.
            values[name] = args[++i];
        }
        return values;
    }

    /// <summary>
    /// Both bounds are inclusive. Only digits and a leading sign are allowed, so "+5" reads as 5
    /// while "5.0", " 5" and "1,000" are refused. A number too large for an int fails to parse and
    /// gets the same message as one out of range.
    /// </summary>
    public static int Int(IReadOnlyDictionary<string, string> o, string name, int min, int max) =>
        int.TryParse(o[name], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max ? v
            : throw new ArgumentException($"--{name} takes a whole number from {min} to {max}, not '{o[name]}'");

    /// <summary>
    /// The invariant culture makes "0.5" mean the same on each machine, and "5e-1" is accepted too,
    /// but "0,5" is not. The range pattern also turns away NaN, because it fails both comparisons,
    /// as well as infinities.
    /// </summary>
    public static float Float(IReadOnlyDictionary<string, string> o, string name) =>
        float.TryParse(o[name], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var v)
            && v is >= 0 and <= 1 ? v
            : throw new ArgumentException($"--{name} takes a number from 0 to 1, not '{o[name]}'");

    /// <summary>
    /// The sample's configuration from the assets, validated with its option edits applied, with the
    /// calculators registered and the model files prepared through a resource manager (into a temporary cache).
    /// </summary>
    public static CalculatorGraphConfig Config(BenchSample sample, IReadOnlyDictionary<string, string> options)
    {
        // Must come before the validation below, which has to know the calculators that the
        // configuration names.
        sample.Register();
        // One directory serves the model files and the configuration file alike, whichever sample
        // is asked for.
        var assets = PoseModels.FindAssetsDirectory();
        // The cache directory has a fixed name, so runs and samples share it, and nothing here
        // deletes it afterwards.
        var manager = new LocalResourceManager(assets, Path.Combine(Path.GetTempPath(), "jointwave-bench-models"));
        // Blocks until the files are all prepared; a failure surfaces as an AggregateException
        // around the real one. Renamed files ask for overwrite because different choices share one
        // key: after a run with one box model, the cache still holds it under ObjectModels.Box,
        // and a run with another must replace it.
        Task.WaitAll(sample.Models.Keys.Select(name => manager.PrepareAssetAsync(name))
            .Concat((sample.RenamedModels?.Invoke(options) ?? []).Select(m => manager.PrepareAssetAsync(m.File, m.Key, overwrite: true))).ToArray());
        var path = Path.Combine(assets, sample.ConfigFile);
        // The configuration is read straight from the assets, not through the resource manager. A
        // missing file throws from ReadAllText, while text that gives no configuration ends in
        // InvalidDataException.
        var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(path))
            ?? throw new InvalidDataException($"{path} is not a graph configuration");
        using var validated = new ValidatedGraphConfig();
        // Has to succeed before the expanded configuration is fetched, which is then taken to be
        // non-null.
        validated.Initialize(config).ThrowIfNotOk();
        // Every known extension: one left out would reach its node as unknown fields, not as options.
        var expanded = validated.Config(ProtoTypes.CreateExtensionRegistry())!;
        // Edits go into the expanded configuration, not the parsed one, so they also meet the
        // nodes that subgraphs were replaced by. This is where the confidence options are parsed,
        // so a value such as "1.5" throws ArgumentException only after the models have been
        // prepared.
        sample.Edit(expanded, options);
        return expanded;
    }
}
