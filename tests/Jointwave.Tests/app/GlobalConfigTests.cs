/*
 * Tests the logging flags panel against the file and the in-memory values of GlobalConfigManager.
 * A test usually writes a flags file and reloads it, opens the panel in a window, and then saves
 * or closes it. The outcome is read from the file's text and the manager's properties. The manager
 * is static, so flags must be reloaded after the file is written and before the panel opens,
 * because the controls are filled on opening.
 */
using System.Text;
using Jointwave.App;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.App;

[Collection(PipelineCollection.Name)]
public sealed class GlobalConfigTests : IDisposable
{
    private readonly PipelineWorld _world = new();
    private readonly PanelWindow _window;

    public GlobalConfigTests() => _window = PanelWindow.Build(_world.Engine, null, t => GlobalConfigLayout.Build(t, "Logging Flags"));

    public void Dispose() => _world.Dispose();

    private static void WriteFlags(string text)
    {
        Directory.CreateDirectory(GlobalConfigManager.CacheDirPath);
        // The file gets a byte order mark, so the reload has to cope with one before the first
        // key. Reading it back in Saved drops the mark, which keeps the text comparisons free of
        // it.
        File.WriteAllText(GlobalConfigManager.ConfigFilePath, text, new UTF8Encoding(true));
        GlobalConfigManager.Reload();
    }

    private GlobalConfig Open() => _window.Open<GlobalConfig>();

    private static T Control<T>(GlobalConfig panel, string path) where T : class => panel.Object.FindComponent<T>(path);

    private static string Saved() => File.ReadAllText(GlobalConfigManager.ConfigFilePath, Encoding.UTF8);

    /// <summary>
    /// The whole text is compared, including line order and the final line break. The value
    /// logs/a=b shows that a line is split at its first equals sign, and the empty directory must
    /// survive as an empty value.
    /// </summary>
    [Theory]
    [InlineData("GLOG_logtostderr=0\nGLOG_stderrthreshold=1\nGLOG_minloglevel=3\nGLOG_log_dir=logs/a=b\nGLOG_v=4\n")]
    [InlineData("GLOG_logtostderr=1\nGLOG_stderrthreshold=2\nGLOG_minloglevel=0\nGLOG_log_dir=\nGLOG_v=0\n")]
    // A verbosity beyond the offered levels is shown and kept.
    [InlineData("GLOG_logtostderr=1\nGLOG_stderrthreshold=0\nGLOG_minloglevel=2\nGLOG_log_dir=/var/tmp/jw\nGLOG_v=9\n")]
    public void Opening_and_saving_untouched_writes_the_flags_the_file_had(string file)
    {
        WriteFlags(file);
        var panel = Open();

        panel.SaveAndExit();

        Assert.Equal(file, Saved());
        Assert.False(_window.Modal.Object.ActiveSelf);
    }

    [Fact]
    public void The_controls_show_the_flags_and_saving_stores_what_they_hold()
    {
        WriteFlags("GLOG_logtostderr=0\nGLOG_stderrthreshold=1\nGLOG_minloglevel=3\nGLOG_log_dir=logs\nGLOG_v=4\n");
        var panel = Open();
        var toStderr = Control<Toggle>(panel, GlobalConfig._GlogLogtostederrPath);
        var threshold = Control<Dropdown>(panel, GlobalConfig._GlogStderrthresholdPath);
        var minLevel = Control<Dropdown>(panel, GlobalConfig._GlogMinloglevelPath);
        var verbosity = Control<Dropdown>(panel, GlobalConfig._GlogVPath);
        var dir = Control<InputField>(panel, GlobalConfig._GlogLogDirPath);
        // The dropdown positions equal the flag numbers, so the values need no mapping.
        Assert.Equal((false, 1, 3, 4, "logs"), (toStderr.IsOn, threshold.Value, minLevel.Value, verbosity.Value, dir.Text));
        Assert.Equal(GlobalConfig.Severities, threshold.Options);

        toStderr.IsOn = true;
        threshold.Value = 3;
        minLevel.Value = 0;
        verbosity.Value = 2;
        // Typing drops control characters, but text set from code keeps them; a break would start a line of its own in the file.
        dir.SetTextWithoutNotify("my\r\nlogs\nGLOG_v=5");
        panel.SaveAndExit();

        Assert.Equal("GLOG_logtostderr=1\nGLOG_stderrthreshold=3\nGLOG_minloglevel=0\nGLOG_log_dir=mylogsGLOG_v=5\nGLOG_v=2\n", Saved());
        // Reading the file again shows that the saved text parses back to the same values, not
        // just that memory holds them.
        GlobalConfigManager.Reload();
        Assert.Equal((true, 3, 0, "mylogsGLOG_v=5", 2), (GlobalConfigManager.GlogLogtostderr, GlobalConfigManager.GlogStderrthreshold,
            GlobalConfigManager.GlogMinloglevel, GlobalConfigManager.GlogLogDir, GlobalConfigManager.GlogV));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_without_saving_leaves_the_flags_and_the_file_unchanged(bool withFile)
    {
        const string file = "GLOG_logtostderr=1\nGLOG_stderrthreshold=2\nGLOG_minloglevel=1\nGLOG_log_dir=x\nGLOG_v=3\n";
        if (withFile)
            WriteFlags(file);
        // Without a file these are whatever values the manager currently holds, so they are
        // captured rather than written out as constants.
        var before = (GlobalConfigManager.GlogLogtostderr, GlobalConfigManager.GlogStderrthreshold, GlobalConfigManager.GlogMinloglevel,
            GlobalConfigManager.GlogLogDir, GlobalConfigManager.GlogV);
        var panel = Open();
        Control<Toggle>(panel, GlobalConfig._GlogLogtostederrPath).IsOn = false;
        Control<Dropdown>(panel, GlobalConfig._GlogVPath).Value = 1;
        Control<InputField>(panel, GlobalConfig._GlogLogDirPath).Text = "elsewhere";

        panel.Object.FindComponent<Button>("Close Button").Press();
        // The panel counts as destroyed after a frame has passed, so the step comes before the
        // check.
        _world.Engine.Step();

        Assert.True(panel.IsDestroyed);
        Assert.Equal(before, (GlobalConfigManager.GlogLogtostderr, GlobalConfigManager.GlogStderrthreshold, GlobalConfigManager.GlogMinloglevel,
            GlobalConfigManager.GlogLogDir, GlobalConfigManager.GlogV));
        if (withFile)
            Assert.Equal(file, Saved());
        else
            Assert.False(File.Exists(GlobalConfigManager.ConfigFilePath));
    }
}
