/*
 * Starts the tracker from the command line and keeps it running until the engine loop ends. Main
 * rules out bad arguments, then a missing pose graph file, then a window that cannot open, each
 * with a message on standard error and an early return. Only then does it set the log hooks and
 * the camera permission provider, start the application and give control to the engine. Exit code
 * 2 means a bad option, 1 a missing file or no window.
 */
using Jointwave.App;
using Jointwave.Devices.Video;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Pipeline;
using Jointwave.Samples;
using Jointwave.Tracking;

namespace Jointwave;

public static class Program
{
    /// <summary>
    /// Ends in a line break, so the pipeline's option list appended in Main starts on its own line.
    /// </summary>
    private const string Usage = """
        Jointwave: a webcam full-body tracker that streams OSC trackers to a VR client.

        Usage: ./run.sh [options]

        Options:
          --help                        show this text

        """;

    private const string Keys = """

        Keys: Escape closes the open panel, or quits on the main screen; F8 turns the simulated device by half a turn.
        """;

    public static int Main(string[] args)
    {
        // Tested before parsing, so "--bogus --help" still prints the help and returns 0.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage + PipelineOptions.Usage + Keys);
            return 0;
        }
        if (!PipelineOptions.TryParse(args, out var options, out var error, out var rest))
        {
            Console.Error.WriteLine($"jointwave: {error}");
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }
        // Holds what TryParse did not recognise; for "--foo --bar" only "--foo" is named.
        if (rest.Count > 0)
        {
            Console.Error.WriteLine($"jointwave: unknown option \"{rest[0]}\". Run with --help for the options.");
            return 2;
        }

        // Missing graph files would only show as an empty camera view; say so before opening a window.
        var assets = options.AssetDirectory ?? Bootstrap.StreamingAssetsPath;
        var config = Path.Combine(assets, PoseDetectionScene.CpuConfigFile);
        if (!File.Exists(config))
        {
            Console.Error.WriteLine($"jointwave: the pose graph configuration {PoseDetectionScene.CpuConfigFile} is not in {assets}. " +
                "Run scripts/setup.sh, or point --assets at the folder that holds it.");
            return 1;
        }

        if (!EngineHost.TryCreateWindowed(new WindowOptions(1280, 720, "Jointwave"), out var engine, out var message) || engine is null)
        {
            Console.Error.WriteLine($"jointwave: cannot open the window: {message}");
            return 1;
        }
        using (engine)
        {
            // A damaged settings file is reported in the application's log, like every other problem.
            PlatformUtils.StoreLog = message => Log.Warning(message);
            // FFmpeg's decoders complain to standard error many times a second on a damaged file.
            FfmpegLog.Route((_, message) => Log.Warning(message));
            Log.Info($"Jointwave starting: {options}");
            // The catalog goes in as a lambda, so it is looked up when asked for, not here.
            CameraPermission.Provider = new DesktopCameraPermission(() => WebCamSource.Catalog, options.CameraPermission, DesktopCameraPermission.StateFilePath);
            var run = JointwaveApp.Start(engine, options);
            SampleScenes.Register(engine);
            engine.Run();
            // Read after the loop has ended but before the using block disposes the engine.
            return run.ExitCode;
        }
    }
}
