using System.Diagnostics;
using Jointwave.Devices.Camera;
using Xunit;

namespace Jointwave.Devices.Tests.Camera;

/// <summary>Lists made-up /dev and /sys trees; no camera is needed.</summary>
public sealed class CameraCatalogTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _dev;
    private readonly string _sys;

    public CameraCatalogTests()
    {
        _dev = Directory.CreateDirectory(_temp.File("dev")).FullName;
        _sys = Directory.CreateDirectory(_temp.File("sys")).FullName;
    }

    public void Dispose() => _temp.Dispose();

    private void Node(int number, string? name = null, int? index = null)
    {
        File.WriteAllText(Path.Combine(_dev, $"video{number}"), "");
        if (name is null && index is null)
            return;
        string dir = Directory.CreateDirectory(Path.Combine(_sys, $"video{number}")).FullName;
        if (name is not null)
            File.WriteAllText(Path.Combine(dir, "name"), name + "\n");
        if (index is not null)
            File.WriteAllText(Path.Combine(dir, "index"), $"{index}\n");
    }

    private sealed class FakeProber(Dictionary<string, V4L2DeviceReport?> reports) : IV4L2Prober
    {
        public V4L2DeviceReport? Probe(string devicePath) =>
            reports.GetValueOrDefault(Path.GetFileName(devicePath));
    }

    private static V4L2DeviceReport Capture(params CameraMode[] modes) =>
        new("uvcvideo", "Card name", 0x04200001, modes);

    [Fact]
    public void NodesThatCannotBeAskedAreListedFromSysfs()
    {
        Node(0, "HD Webcam", 0);
        Node(1, "HD Webcam", 1);    // the webcam's metadata node
        Node(2);                    // no sysfs entry at all: no name
        Node(10, "Capture card", 0);
        File.WriteAllText(Path.Combine(_dev, "video-extra"), "");
        File.WriteAllText(Path.Combine(_dev, "videoX"), "");
        File.WriteAllText(Path.Combine(_dev, "media0"), "");
        // A FIFO must not stall the listing.
        Process.Start("mkfifo", Path.Combine(_dev, "video3"))!.WaitForExit();
        Directory.CreateDirectory(Path.Combine(_sys, "video3"));
        File.WriteAllText(Path.Combine(_sys, "video3", "name"), "Pipe");

        var devices = new CameraCatalog(_dev, _sys).ListDevices();

        Assert.Equal(["HD Webcam", "Camera 2", "Pipe", "Capture card"], devices.Select(d => d.Name));
        Assert.Equal(Path.Combine(_dev, "video10"), devices[3].DevicePath);
        Assert.All(devices, d =>
        {
            Assert.False(d.IsSynthetic);
            Assert.False(d.IsFrontFacing);
            Assert.Equal(d.DevicePath, d.Id);
            Assert.True(d.ModesAreFallback);
            Assert.Same(CameraCatalog.CommonModes, d.Modes);
        });
    }

    [Fact]
    public void QueriedNodesAreFilteredByCapabilityAndKeepTheirModes()
    {
        Node(0, "Webcam", 0);
        Node(1, "Webcam", 1);
        Node(2, "Meta only", 0);
        Node(3, null, null);
        Node(4, "Webcam", 0);
        Node(5, "Silent", 0);
        var modes = new[] { new CameraMode(640, 480, 30, "YUYV"), new CameraMode(1280, 720, 30, "MJPG") };
        var prober = new FakeProber(new()
        {
            ["video0"] = Capture(modes),
            ["video1"] = new("uvcvideo", "Webcam", V4L2Native.CapMetaCapture | 0x04000000, []),
            ["video2"] = new("uvcvideo", "Meta only", V4L2Native.CapMetaCapture, []),
            ["video3"] = Capture(new CameraMode(320, 240, 15)),
            ["video4"] = Capture(modes),
            ["video5"] = Capture(), // answers but lists no modes
        });

        var devices = new CameraCatalog(_dev, _sys, prober).ListDevices();

        Assert.Equal(["Webcam", "Card name", "Webcam (2)", "Silent"], devices.Select(d => d.Name));
        Assert.Equal(modes, devices[0].Modes);
        Assert.False(devices[0].ModesAreFallback);
        Assert.True(devices[3].ModesAreFallback);
        Assert.Equal(CameraCatalog.CommonModes, devices[3].Modes);
    }

    [Fact]
    public void MissingRootsGiveAnEmptyList()
    {
        var catalog = new CameraCatalog(_temp.File("no-dev"), _temp.File("no-sys"));
        Assert.Empty(catalog.ListDevices());
    }

    [Fact]
    public void SyntheticCamerasFollowHardwareAndNeverPassForIt()
    {
        Node(0, "Webcam", 0);
        var catalog = new CameraCatalog(_dev, _sys);
        Assert.Single(catalog.ListDevices());

        CameraDeviceInfo registered = catalog.RegisterSynthetic(new SyntheticCameraOptions());
        Assert.Throws<ArgumentException>(() => catalog.RegisterSynthetic(new SyntheticCameraOptions()));
        catalog.RegisterSynthetic(new SyntheticCameraOptions { Name = "Webcam", IsFrontFacing = true });

        var devices = catalog.ListDevices();
        Assert.Equal(["Webcam", "Synthetic test camera", "Webcam (2)"], devices.Select(d => d.Name));
        Assert.Equal(registered, devices[1] with { Modes = registered.Modes });
        Assert.True(devices[1].IsSynthetic);
        Assert.Null(devices[1].DevicePath);
        Assert.StartsWith("synthetic:", devices[1].Id);
        Assert.True(devices[2].IsFrontFacing);

        Assert.True(catalog.UnregisterSynthetic("Synthetic test camera"));
        Assert.False(catalog.UnregisterSynthetic("Synthetic test camera"));
        Assert.Equal(["Webcam", "Webcam (2)"], catalog.ListDevices().Select(d => d.Name));
        Assert.Throws<CameraException>(() => catalog.Open(devices[1], default));
    }

    [Fact]
    public void FrontFacingIsSetPerDeviceName()
    {
        Node(0, "Webcam", 0);
        Node(1, "Webcam", 0);
        var catalog = new CameraCatalog(_dev, _sys);
        catalog.SetFrontFacing("Webcam (2)", true);

        var devices = catalog.ListDevices();
        Assert.Equal([false, true], devices.Select(d => d.IsFrontFacing));
        using ICameraDevice camera = catalog.Open(devices[1], new CameraMode(640, 480, 30));
        Assert.True(camera.IsFrontFacing);
        Assert.Equal((0, false, false), (camera.RotationDegrees, camera.IsHorizontallyMirrored, camera.IsVerticallyFlipped));
        camera.IsFrontFacing = false;
        Assert.False(camera.IsFrontFacing);
    }

    public static TheoryData<SyntheticCameraOptions> BadOptions => new()
    {
        new SyntheticCameraOptions { Name = " " },
        new SyntheticCameraOptions { VideoPath = "a.avi", ImagePath = "b.png" },
        new SyntheticCameraOptions { RotationDegrees = 45 },
        new SyntheticCameraOptions { Modes = [] },
        new SyntheticCameraOptions { Modes = [new CameraMode(640, 480, 0)] },
        new SyntheticCameraOptions { Modes = [new CameraMode(0, 480, 30)] },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void UnusableSyntheticOptionsAreRefused(SyntheticCameraOptions options)
    {
        var catalog = new CameraCatalog(_dev, _sys);
        Assert.Throws<ArgumentException>(() => catalog.RegisterSynthetic(options));
        Assert.Empty(catalog.ListDevices());
    }

    [Fact]
    public void V4L2RequestsMatchTheKernelHeader()
    {
        // Values of VIDIOC_QUERYCAP, VIDIOC_ENUM_FMT, VIDIOC_ENUM_FRAMESIZES and VIDIOC_ENUM_FRAMEINTERVALS.
        Assert.Equal((nuint)0x80685600, V4L2Native.QueryCap);
        Assert.Equal((nuint)0xC0405602, V4L2Native.EnumFmt);
        Assert.Equal((nuint)0xC02C564A, V4L2Native.EnumFrameSizes);
        Assert.Equal((nuint)0xC034564B, V4L2Native.EnumFrameIntervals);
        Assert.Equal("YUYV", V4L2Native.FourCC(0x56595559));
        Assert.Null(V4L2Prober.Instance.Probe(_temp.File("nothing-here")));
    }
}
