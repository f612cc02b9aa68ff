/*
 * Covers the start of the pipeline: reading and writing the native log flags, the Bootstrap
 * component that sets up logger, asset loader and image source, and the parsing of command-line
 * options. Tests that need an engine create a PipelineWorld first, since the flag file lies under
 * its persistent data path, then write flags or add a Bootstrap and step the engine. Flags, native
 * log, logger and image source are static, so both classes share one collection and don't run at
 * the same time.
 */
using System.Text;
using Jointwave.Devices.Video;
using Jointwave.Engine;
using Jointwave.MediaPipe;
using Jointwave.Pipeline;
using Xunit;

namespace Jointwave.Tests.Pipeline;

[Collection(PipelineCollection.Name)]
public class GlobalConfigManagerTests
{
    /// <summary>
    /// Writes the flag file with a byte order mark and reloads it, so each case also proves that
    /// the mark isn't taken as part of the first key. The world must exist before this is called,
    /// because the path depends on its data directory.
    /// </summary>
    private static void WriteFlags(string text)
    {
        Directory.CreateDirectory(GlobalConfigManager.CacheDirPath);
        File.WriteAllText(GlobalConfigManager.ConfigFilePath, text, new UTF8Encoding(true));
        GlobalConfigManager.Reload();
    }

    /// <summary>
    /// Gathers the five flags in one tuple, so that a single comparison also catches a flag that
    /// changed when it shouldn't have.
    /// </summary>
    private static (bool, int, int, string, int) Flags() =>
        (GlobalConfigManager.GlogLogtostderr, GlobalConfigManager.GlogStderrthreshold, GlobalConfigManager.GlogMinloglevel,
            GlobalConfigManager.GlogLogDir, GlobalConfigManager.GlogV);

    [Fact]
    public void Without_a_file_the_defaults_hold_and_no_log_directory_is_set()
    {
        using var world = new PipelineWorld();
        Assert.Equal((true, 2, 0, "", 0), Flags());
        // SetFlags copies the values to Glog. The empty folder name arrives there as null, not as
        // an empty string.
        GlobalConfigManager.SetFlags();
        Assert.Null(Glog.LogDir);
        Assert.True(Glog.Logtostderr);
        Assert.Equal(Path.Combine(Application.PersistentDataPath, "Cache", "globalConfig.env"), GlobalConfigManager.ConfigFilePath);
    }

    /// <summary>
    /// In order: the last of two equal keys wins; a value runs from the first equals sign, so it
    /// may contain more of them; a lone carriage return ends a line, and a space before the key
    /// makes it unknown, leaving v at 0; lines without an equals sign are passed over; a value that
    /// isn't a number keeps the default 0, and the line after it is still read.
    /// </summary>
    [Theory]
    [InlineData("GLOG_v=3\nGLOG_v=1\n", 1, "")]
    [InlineData("GLOG_log_dir=logs=a=b\r\n", 0, "logs=a=b")]
    [InlineData(" GLOG_v=2\rGLOG_log_dir=x", 0, "x")]
    [InlineData("garbage line\n\nGLOG_v=4\nGLOG_v\n", 4, "")]
    [InlineData("GLOG_v=abc\nGLOG_minloglevel=1\n", 0, "")]
    public void Lines_are_read_as_key_and_value_and_bad_lines_are_skipped(string text, int v, string dir)
    {
        using var world = new PipelineWorld();
        WriteFlags(text);
        Assert.Equal(v, GlobalConfigManager.GlogV);
        Assert.Equal(dir, GlobalConfigManager.GlogLogDir);
        if (text.Contains("minloglevel")) Assert.Equal(1, GlobalConfigManager.GlogMinloglevel);
        if (text.Contains("abc")) Assert.True(world.LogSink.Contains("not a whole number", LogType.Warning));
    }

    [Fact]
    public void Commit_writes_five_lines_in_utf8_with_a_byte_order_mark_and_they_read_back()
    {
        using var world = new PipelineWorld();
        GlobalConfigManager.GlogLogtostderr = false;
        GlobalConfigManager.GlogV = 2;
        GlobalConfigManager.Commit();
        var bytes = File.ReadAllBytes(GlobalConfigManager.ConfigFilePath);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        // Booleans are written as 0 or 1, the empty folder still gets its line, and lines end in a
        // bare line feed on every platform.
        Assert.Equal("GLOG_logtostderr=0\nGLOG_stderrthreshold=2\nGLOG_minloglevel=0\nGLOG_log_dir=\nGLOG_v=2\n", Encoding.UTF8.GetString(bytes[3..]));
        GlobalConfigManager.Reload();
        Assert.Equal((false, 2, 0, "", 2), Flags());
    }

    [Fact]
    public void A_log_file_without_a_named_folder_goes_to_the_data_directory_not_the_shared_temporary_one()
    {
        using var world = new PipelineWorld();
        // Logging to standard error is switched off and no folder is named, which is the case
        // where a default folder has to be chosen.
        WriteFlags("GLOG_logtostderr=0\n");
        try
        {
            PipelineScenes.AddBootstrap(world, setup: b => b.enableGlog = true);
            Glog.Warning("a line for the file");
            string expected = Path.Combine(Application.PersistentDataPath, GlobalConfigManager.DefaultLogFolder);
            Assert.Equal(expected, Glog.LogDir);
            Assert.True(File.Exists(Path.Combine(expected, Bootstrap.LogName + ".log")));
        }
        finally
        {
            // Glog is static, so it is shut down even after a failed assertion. Otherwise it would
            // stay initialized, with its folder inside this world, for the next test.
            Glog.Shutdown();
        }
    }

    [Fact]
    public void A_relative_log_directory_lies_under_the_data_directory_and_start_up_creates_it()
    {
        using var world = new PipelineWorld();
        WriteFlags("GLOG_log_dir=mylogs\nGLOG_logtostderr=1\n");
        try
        {
            PipelineScenes.AddBootstrap(world, setup: b => b.enableGlog = true);
            // The relative name is joined to the data directory, not to the working directory of
            // the process.
            Assert.Equal(Path.Combine(Application.PersistentDataPath, "mylogs"), Glog.LogDir);
            Assert.True(Directory.Exists(Glog.LogDir));
            Assert.True(Glog.IsInitialized);
        }
        finally
        {
            Glog.Shutdown();
        }
    }
}

[Collection(PipelineCollection.Name)]
public class BootstrapTests
{
    [Fact]
    public void A_cpu_start_up_finishes_in_its_first_step_with_logger_loader_and_source_in_place()
    {
        using var world = new PipelineWorld();
        var startup = PipelineScenes.AddBootstrap(world);
        // Checked without any further step by the test: the CPU path has nothing to wait for once
        // the component is added.
        Assert.True(startup.isFinished);
        Assert.Equal(InferenceMode.CPU, startup.inferenceMode);
        Assert.Same(Bootstrap.instance, startup);
        Assert.Same(startup.Object.GetComponent<StaticImageSource>(), ImageSourceProvider.ImageSource);
        Assert.Same(startup.logger, Logger.InternalLogger);
        Assert.Equal(100, startup.logger!.historySize);
        Assert.Equal(Logger.LogLevel.Debug, Logger.MinLogLevel);
        Assert.Equal(Display.NeverSleep, world.Engine.Display.SleepTimeout);
        Assert.IsType<CheckedResourceManager>(AssetLoader.resourceManager);
        Assert.Equal(world.Engine.Scenes.Persistent, startup.Object.Scene);
    }

    [Fact]
    public void A_gpu_preference_falls_back_to_the_cpu_and_says_so()
    {
        using var world = new PipelineWorld();
        var startup = PipelineScenes.AddBootstrap(world, setup: b => b.preferableInferenceMode = InferenceMode.GPU);
        // Unlike the CPU case, this one may need several engine steps. Afterwards inferenceMode
        // still reads GPU, so the warning is what tells that the CPU does the work.
        world.StepUntil(() => startup.isFinished, "start-up");
        Assert.Equal(InferenceMode.GPU, startup.inferenceMode);
        Assert.True(world.LogSink.Contains("The GPU is not available here", LogType.Warning));
    }

    [Fact]
    public void A_local_loader_or_an_unknown_source_stops_start_up()
    {
        using var world = new PipelineWorld();
        var local = PipelineScenes.AddBootstrap(world, setup: b => b.assetLoaderType = Bootstrap.AssetLoaderType.Local);
        // Three steps give start-up time to go on if it wrongly could. The source is still null,
        // so it stopped before choosing one.
        world.Engine.Step(3);
        Assert.False(local.isFinished);
        Assert.Null(ImageSourceProvider.ImageSource);

        local.assetLoaderType = Bootstrap.AssetLoaderType.StreamingAssets;
        local.defaultImageSource = ImageSourceType.Unknown;
        // Switching the component off and on runs start-up again with the changed fields. The
        // loader is now acceptable, so this run gets as far as the source and fails there.
        local.Enabled = false;
        local.Enabled = true;
        world.Engine.Step();
        Assert.False(local.isFinished);
        Assert.True(world.LogSink.Contains("Unsupported source type: Unknown", LogType.Error));
        Assert.Equal("Unsupported source type: Unknown", Assert.Throws<ArgumentException>(() => local.GetImageSource(ImageSourceType.Unknown)).Message);
    }

    [Fact]
    public void A_second_start_up_object_removes_itself()
    {
        using var world = new PipelineWorld();
        var first = PipelineScenes.AddBootstrap(world);
        var second = world.Object("Bootstrap (2)").AddComponent<Bootstrap>();
        // The duplicate is destroyed within one step and never finishes, while the static instance
        // stays with the first.
        world.Engine.Step();
        Assert.Same(first, Bootstrap.instance);
        Assert.True(second.Object.IsDestroyed);
        Assert.False(second.isFinished);
    }

    [Fact]
    public void The_command_line_choices_reach_the_start_up_object_and_its_sources()
    {
        using var world = new PipelineWorld();
        var video = TestVideo.MakeFromImage(PipelineFiles.SamplePhoto, Path.Combine(world.Directory, "person.avi"), 320, 240, 4, 25);
        Assert.True(PipelineOptions.TryParse(["--video", video, "--inference=gpu", "--fullscreen", "--no-native-log"], out var options, out var error, out var rest), error);
        Assert.Equal(["--fullscreen"], rest);
        // Added disabled so that start-up doesn't run with default values before Configure has
        // applied the options.
        var startup = world.Object("Bootstrap").AddComponent<Bootstrap>(b => b.Enabled = false);
        startup.Configure(options);
        Assert.Equal(ImageSourceType.Video, startup.defaultImageSource);
        Assert.Equal(InferenceMode.GPU, startup.preferableInferenceMode);
        Assert.False(startup.enableGlog);
        // The source name is the file name without folder or extension: person.avi gives "person".
        Assert.Equal("person", startup.Object.GetComponent<VideoSource>()!.sourceName);
    }

    [Theory]
    [InlineData("--image")]
    [InlineData("--video")]
    public void A_pipe_or_device_given_as_the_file_is_refused(string option)
    {
        // Both paths exist, so a plain existence check would let them through. Reading /dev/zero
        // would never end, and /dev/null would give an empty file.
        foreach (string device in new[] { "/dev/zero", "/dev/null" })
        {
            Assert.False(PipelineOptions.TryParse([option, device], out _, out var error, out _));
            Assert.Contains($"'{device}' is not a regular file", error);
        }
    }

    /// <summary>
    /// A null message means that parsing succeeded. The source column counts only in those rows,
    /// because the test doesn't compare it after a failure.
    /// </summary>
    [Theory]
    [InlineData("", true, ImageSourceType.WebCamera, null)]
    [InlineData("--source image", false, ImageSourceType.Image, "--source image needs --image FILE")]
    [InlineData("--source screen", false, ImageSourceType.WebCamera, "Unknown source \"screen\": use camera, image or video")]
    [InlineData("--video", false, ImageSourceType.WebCamera, "--video needs a file name")]
    [InlineData("--image /nonexistent/photo.jpg", false, ImageSourceType.WebCamera, "No image file at /nonexistent/photo.jpg")]
    [InlineData("--inference tpu", false, ImageSourceType.WebCamera, "Unknown inference mode \"tpu\": use cpu or gpu")]
    [InlineData("--asset-loader local", true, ImageSourceType.WebCamera, null)]
    [InlineData("--IMAGE photo", true, ImageSourceType.WebCamera, null)]
    [InlineData("--camera-permission never", true, ImageSourceType.WebCamera, null)]
    [InlineData("--camera-permission maybe", false, ImageSourceType.WebCamera, "Unknown camera permission \"maybe\": use granted, denied or never")]
    public void Command_line_options_are_checked(string args, bool ok, ImageSourceType source, string? message)
    {
        var parts = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(ok, PipelineOptions.TryParse(parts, out var options, out var error, out var rest));
        Assert.Equal(message, error);
        if (ok) Assert.Equal(source, options.DefaultImageSource);
        // Option names are case-sensitive. An unknown one isn't an error: it and its value are
        // handed back in rest for someone else to read, and the source stays the camera.
        if (args.StartsWith("--IMAGE")) Assert.Equal(["--IMAGE", "photo"], rest);
        if (args.Contains("local")) Assert.Equal(Bootstrap.AssetLoaderType.Local, options.AssetLoader);
    }
}
