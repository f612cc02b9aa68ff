using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Pose;

namespace Jointwave.MediaPipe.Inference.Tests;

/// <summary>The pose graph from its configuration file, with its models prepared, and ways to feed it.</summary>
internal static class PoseGraphSupport
{
    public const string ConfigFile = "pose_tracking_cpu.txt";

    public static readonly string[] OutputNames =
        ["pose_detection", "pose_landmarks", "pose_world_landmarks", "segmentation_mask", "roi_from_landmarks"];

    private static readonly Lazy<string> Prepared = new(() =>
    {
        PoseCalculators.Register();
        var cache = Path.Combine(Path.GetTempPath(), $"jointwave-pose-graph-tests-{Environment.ProcessId}");
        var manager = new LocalResourceManager(TestFiles.Assets, cache);
        Task.WaitAll(
            manager.PrepareAssetAsync(PoseModels.Detector, overwrite: false),
            manager.PrepareAssetAsync(PoseModels.LandmarkLite, overwrite: false),
            manager.PrepareAssetAsync(PoseModels.LandmarkFull, overwrite: false));
        return cache;
    });

    /// <summary>Registers the calculators and prepares the three model files (once per test run).</summary>
    public static void PrepareModels() => _ = Prepared.Value;

    /// <summary>The configuration as the application reads it, calculators registered and models prepared.</summary>
    public static CalculatorGraphConfig LoadConfig()
    {
        PrepareModels();
        var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(TestFiles.AssetPath(ConfigFile)));
        Assert.NotNull(config);
        return config!;
    }

    /// <summary>The validated (expanded) configuration, with <paramref name="edit"/> applied to it.</summary>
    public static CalculatorGraphConfig Expanded(CalculatorGraphConfig config, Action<CalculatorGraphConfig>? edit = null)
    {
        using var validated = new ValidatedGraphConfig();
        validated.Initialize(config).ThrowIfNotOk();
        var expanded = validated.Config()!;
        edit?.Invoke(expanded);
        return expanded;
    }

    /// <summary>Side packets for an upright picture whose rows run from the top.</summary>
    public static SidePacket SidePackets(int complexity = 0, bool smooth = false, bool segmentation = false)
    {
        var sides = new SidePacket();
        sides.Emplace("input_rotation", 0);
        sides.Emplace("input_horizontally_flipped", false);
        sides.Emplace("input_vertically_flipped", false);
        sides.Emplace("output_rotation", 0);
        sides.Emplace("output_horizontally_flipped", false);
        sides.Emplace("output_vertically_flipped", false);
        sides.Emplace("model_complexity", complexity);
        sides.Emplace("smooth_landmarks", smooth);
        sides.Emplace("enable_segmentation", segmentation);
        sides.Emplace("smooth_segmentation", false);
        return sides;
    }

    public static ImageFrame ToFrame(ImageBuffer image) => new(
        image.Format == PixelFormat.Rgb24 ? ImageFormat.Srgb : ImageFormat.Srgba,
        image.Width, image.Height, image.Stride, image.Data);

    public static ImageFrame Messi() => ToFrame(TestFiles.Messi());

    /// <summary>A grey picture with no one in it.</summary>
    public static ImageFrame Empty(int width = 320, int height = 240)
    {
        var pixels = new byte[width * height * 3];
        Array.Fill(pixels, (byte)128);
        return new ImageFrame(ImageFormat.Srgb, width, height, width * 3, pixels);
    }
}
