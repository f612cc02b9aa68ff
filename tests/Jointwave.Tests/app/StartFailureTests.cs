/*
 * Starts the whole application with command-line arguments and checks where it ends up when an
 * input file, a model or a stored setting is bad. The constructor fills a scratch assets directory
 * with model files for a fake tracking calculator and points the bootstrap at it; Make writes the
 * broken inputs. Start parses the arguments and launches, and ErrorPageText then steps the engine
 * until the error scene is active and returns its text. The last two tests are the counterpart: a
 * run that tracks, and one with settings that fell back, both end with exit code 0.
 */
using Jointwave.App;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.Pipeline;
using Jointwave.Tests.Pipeline;
using Jointwave.Tests.Pose;
using Jointwave.Tests.Tracking;
using OpenCvSharp;
using Xunit;

namespace Jointwave.Tests.App;

/// <summary>
/// Whatever keeps the application from tracking ends on the error page with a text that names
/// the file and what is wrong with it, and the run reports a failure for the exit code.
/// </summary>
[Collection(PipelineCollection.Name)]
public sealed class StartFailureTests : IDisposable
{
    private readonly PipelineWorld _world = new();
    private readonly string _assets;

    public StartFailureTests()
    {
        ScratchSettings.Reset();
        // The calculator is registered and reset before a graph is built, and the assets path is
        // set before Start reads it.
        FakePoseTrackingCalculator.Register();
        FakePoseTrackingCalculator.Reset();
        _assets = Path.Combine(_world.Directory, "assets");
        Directory.CreateDirectory(_assets);
        FakePoseTrackingCalculator.WriteStandInModels(_assets);
        Bootstrap.StreamingAssetsPath = _assets;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Goes through the real option parser, whose error text becomes the assertion message. A null
    /// scene selects the fake calculator's graph; a test that wants the real one passes its own
    /// options.
    /// </summary>
    private AppRun Start(PoseDetectionSceneOptions? scene, params string[] args)
    {
        Assert.True(PipelineOptions.TryParse(args, out var options, out var error, out _), error);
        options = options with { EnableGlog = false };
        return JointwaveApp.Start(_world.Engine, options, scene ?? new PoseDetectionSceneOptions { CpuConfig = FakePoseTrackingCalculator.ConfigAsset });
    }

    // The error page's text once it shows.
    private string ErrorPageText()
    {
        // Start returns before the failure shows, so the scene is awaited for up to 60 seconds.
        // The extra frame lets the page fill in its text before the label is read.
        _world.StepUntil(() => _world.Engine.Scenes.ActiveScene.Name == WebCamSource.ErrorScene, "the error page", seconds: 60);
        _world.Engine.Step();
        return _world.Engine.Find("Canvas")!.FindComponent<Label>("Box/Body").Text;
    }

    /// <summary>
    /// Inside this class the name File means this method, which is why file access is written as
    /// System.IO.File.
    /// </summary>
    private string File(string name) => Path.Combine(_world.Directory, name);

    /// <summary>
    /// Writes the broken file for a kind named in BadFiles and returns its path. The two texts must
    /// match exactly, otherwise the default case throws.
    /// </summary>
    private string Make(string kind)
    {
        switch (kind)
        {
            case "a picture that is not one":
                // Begins like a PNG and then goes wrong, so a check of the extension or the first
                // four bytes would accept it.
                System.IO.File.WriteAllBytes(File("photo.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5, 6, 7, 8]);
                return File("photo.png");
            case "an audio-only file":
                // Holds valid audio under a video extension: the file can be opened, but there is
                // no picture stream in it.
                System.IO.File.WriteAllBytes(File("song.mp4"), Wave(seconds: 1));
                return File("song.mp4");
            case "a video with no frames":
            {
                // The braces close the writer before the path is returned, so the file is finished
                // on disk and merely has no frames.
                using (var writer = new VideoWriter(File("empty.avi"), FourCC.MJPG, 30, new OpenCvSharp.Size(64, 48)))
                    Assert.True(writer.IsOpened());
                return File("empty.avi");
            }
            case "a truncated video":
            {
                string whole = Jointwave.Devices.Video.TestVideo.MakeFromImage(PipelineFiles.SamplePhoto, File("whole.avi"), 320, 240, 10, 30);
                // Keeps the first 2048 bytes of a proper video, so the start is valid and the rest
                // is gone.
                System.IO.File.WriteAllBytes(File("cut.avi"), System.IO.File.ReadAllBytes(whole)[..2048]);
                return File("cut.avi");
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    // One second of silent 8 kHz mono PCM in a WAV container.
    private static byte[] Wave(int seconds)
    {
        // Two bytes per sample: one second is 8000 samples and 16000 data bytes.
        int samples = 8000 * seconds;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The u8 literals write plain bytes; a string would get a length prefix from BinaryWriter
        // and spoil the header.
        w.Write("RIFF"u8);
        // The RIFF size counts what follows its own 8 bytes: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36. With 16000 data bytes it is 16036, in a file of
        // 16044.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Public and static because xUnit reads it through MemberData.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "a picture that is not one", "--image" },
        { "an audio-only file", "--video" },
        { "a video with no frames", "--video" },
        { "a truncated video", "--video" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_picture_or_video_that_cannot_be_shown_ends_on_the_error_page_naming_it(string kind, string option)
    {
        string path = Make(kind);

        var run = Start(null, option, path);

        string text = ErrorPageText();
        Assert.Contains(path, text);
        Assert.True(run.Failed);
        Assert.Equal(1, run.ExitCode);
    }

    [Fact]
    public void A_missing_model_ends_on_the_error_page_naming_it()
    {
        // The constructor has just written this file, so it is the only one missing.
        System.IO.File.Delete(Path.Combine(_assets, "pose_landmark_lite.bytes"));

        var run = Start(null, "--image", PipelineFiles.SamplePhoto);

        Assert.Contains("pose_landmark_lite.bytes", ErrorPageText());
        Assert.Equal(1, run.ExitCode);
    }

    [Fact]
    public void A_damaged_model_ends_on_the_error_page_naming_it()
    {
        // The real calculators are needed here, since the damage shows only when the model is
        // really loaded.
        PoseCalculators.Register();
        string real = PoseModels.FindAssetsDirectory();
        System.IO.File.Copy(Path.Combine(real, PoseDetectionScene.CpuConfigFile), Path.Combine(_assets, PoseDetectionScene.CpuConfigFile));
        // Overwrites the file the constructor put there. Config and detector are intact, so only
        // the landmark model can fail.
        System.IO.File.Copy(Path.Combine(real, PoseModels.Detector), Path.Combine(_assets, PoseModels.Detector), overwrite: true);
        byte[] lite = System.IO.File.ReadAllBytes(Path.Combine(real, PoseModels.LandmarkLite));
        // The first third of the file is kept: it exists and can be read, but is not a complete
        // model.
        System.IO.File.WriteAllBytes(Path.Combine(_assets, PoseModels.LandmarkLite), lite[..(lite.Length / 3)]);

        // Default options select the real config; null would bring back the fake graph.
        var run = Start(new PoseDetectionSceneOptions(), "--image", PipelineFiles.SamplePhoto);

        Assert.Contains(PoseModels.LandmarkLite, ErrorPageText());
        Assert.Equal(1, run.ExitCode);
    }

    [Fact]
    public void A_run_that_tracks_reports_no_failure()
    {
        var run = Start(null, "--image", PipelineFiles.SamplePhoto);
        _world.StepUntil(() => _world.Engine.FindComponent<PoseAnnotationView>() is { landmarks.target: not null }, "a pose result");
        // Ten more frames give a late failure time to switch to the error page.
        _world.Engine.Step(10);
        Assert.Equal(PoseDetectionScene.Name, _world.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(0, run.ExitCode);
    }

    [Fact]
    public void Stored_values_that_fell_back_are_named_on_the_main_screen()
    {
        string file = File("settings.json");
        // 7 and a height of 0 are not accepted and fall back, whereas 0 is a valid value for
        // BoostMove, so that name must not appear in the notice.
        System.IO.File.WriteAllText(file, "{\"model_complexity\": {\"int\": 7}, \"PlayerHeight\": {\"int\": 0}, \"BoostMove\": {\"int\": 0}}");
        Jointwave.Settings.AppSettings.Store = new Jointwave.Devices.Settings.SettingsStore(file);
        Assert.Equal(0, Jointwave.Settings.AppSettings.ModelComplexity.Value);

        var run = Start(null, "--image", PipelineFiles.SamplePhoto);

        string? shown = null;
        // The condition also stores the text it finds; it holds once the main screen exists, its
        // message box is active and the label is no longer empty.
        _world.StepUntil(() => UI_Manager.ui?.message is { ActiveSelf: true } box && (shown = box.Children[0].GetComponent<Label>()!.Text).Length > 0,
            "the settings notice");
        Assert.Contains("\"model_complexity\"", shown);
        Assert.Contains("\"PlayerHeight\"", shown);
        Assert.DoesNotContain("BoostMove", shown);
        Assert.Equal(0, run.ExitCode);
    }
}
