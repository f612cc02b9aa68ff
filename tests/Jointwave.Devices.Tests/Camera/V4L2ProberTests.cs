using Jointwave.Devices.Camera;
using Xunit;

namespace Jointwave.Devices.Tests.Camera;

/// <summary>Mode enumeration against a made-up device that answers the V4L2 queries.</summary>
public sealed unsafe class V4L2ProberTests
{
    private static uint Code(string fourcc) =>
        (uint)(fourcc[0] | fourcc[1] << 8 | fourcc[2] << 16 | fourcc[3] << 24);

    private sealed record Size(int Width, int Height, (uint Num, uint Den)[] Intervals);

    private sealed record Format(string FourCC, bool Compressed, Size[] Sizes,
        (uint MinW, uint MaxW, uint StepW, uint MinH, uint MaxH, uint StepH)? Range = null,
        ((uint Num, uint Den) Fastest, (uint Num, uint Den) Slowest)? IntervalRange = null);

    private sealed class FakeDevice(uint capabilities, uint deviceCaps, params Format[] formats) : IV4L2Queries
    {
        public bool QueryCapabilities(ref V4L2Native.Capability value)
        {
            value.Capabilities = capabilities;
            value.DeviceCaps = deviceCaps;
            fixed (byte* card = value.Card)
                Write(card, "Fake Cam", 32);
            fixed (byte* driver = value.Driver)
                Write(driver, "fakevideo", 16);
            return true;
        }

        public bool EnumerateFormat(ref V4L2Native.FormatDescription value)
        {
            if (value.Type != V4L2Native.BufTypeVideoCapture || value.Index >= formats.Length)
                return false;
            Format f = formats[value.Index];
            value.PixelFormat = Code(f.FourCC);
            value.Flags = f.Compressed ? V4L2Native.FmtFlagCompressed : 0;
            return true;
        }

        public bool EnumerateFrameSize(ref V4L2Native.FrameSizeEnum value)
        {
            Format f = Find(value.PixelFormat);
            if (f.Range is { } r)
            {
                if (value.Index > 0)
                    return false;
                value.Type = V4L2Native.SizeTypeStepwise;
                (value.Size[0], value.Size[1], value.Size[2]) = (r.MinW, r.MaxW, r.StepW);
                (value.Size[3], value.Size[4], value.Size[5]) = (r.MinH, r.MaxH, r.StepH);
                return true;
            }
            if (value.Index >= f.Sizes.Length)
                return false;
            value.Type = V4L2Native.SizeTypeDiscrete;
            value.Size[0] = (uint)f.Sizes[value.Index].Width;
            value.Size[1] = (uint)f.Sizes[value.Index].Height;
            return true;
        }

        public bool EnumerateFrameInterval(ref V4L2Native.FrameIntervalEnum value)
        {
            Format f = Find(value.PixelFormat);
            if (f.IntervalRange is { } range)
            {
                if (value.Index > 0)
                    return false;
                value.Type = V4L2Native.SizeTypeContinuous;
                (value.Interval[0], value.Interval[1]) = range.Fastest;
                (value.Interval[2], value.Interval[3]) = range.Slowest;
                (value.Interval[4], value.Interval[5]) = (1, 1);
                return true;
            }
            (uint width, uint height) = (value.Width, value.Height);
            Size? size = f.Sizes.FirstOrDefault(s => s.Width == width && s.Height == height);
            if (size is null || value.Index >= size.Intervals.Length)
                return false;
            value.Type = V4L2Native.SizeTypeDiscrete;
            (value.Interval[0], value.Interval[1]) = size.Intervals[value.Index];
            return true;
        }

        private Format Find(uint code) => formats.Single(f => Code(f.FourCC) == code);

        private static void Write(byte* field, string text, int length)
        {
            for (int i = 0; i < length; i++)
                field[i] = i < text.Length ? (byte)text[i] : (byte)0;
        }
    }

    [Fact]
    public void ListsEachSizeAndRateOnceAcrossFormats()
    {
        var device = new FakeDevice(V4L2Native.CapDeviceCaps | V4L2Native.CapVideoCapture | V4L2Native.CapMetaCapture,
            V4L2Native.CapVideoCapture,
            new Format("YUYV", false,
            [
                new Size(640, 480, [(1, 30), (1, 15)]),
                new Size(1280, 720, [(1, 10)]),
                new Size(320, 240, []), // states no rate
            ]),
            new Format("MJPG", true,
            [
                new Size(640, 480, [(1, 30)]),
                new Size(1280, 720, [(1, 30), (1001, 30000)]),
            ]),
            new Format("H264", true, [new Size(1920, 1080, [(1, 30)])]),
            new Format("GREY", false, [],
                Range: (640, 1280, 1, 480, 720, 1),
                IntervalRange: ((1, 60), (1, 5))));

        V4L2DeviceReport report = V4L2Prober.Probe(device)!;

        Assert.Equal(("fakevideo", "Fake Cam"), (report.Driver, report.Card));
        Assert.True(report.CanCaptureVideo);
        Assert.Equal(
        [
            new CameraMode(640, 480, 30, "YUYV"), new CameraMode(640, 480, 15, "YUYV"),
            new CameraMode(1280, 720, 10, "YUYV"), new CameraMode(320, 240, 0, "YUYV"),
            new CameraMode(1280, 720, 30, "MJPG"), new CameraMode(1280, 720, 29.97, "MJPG"),
            new CameraMode(640, 480, 60, "GREY"),
            new CameraMode(848, 480, 60, "GREY"), new CameraMode(848, 480, 30, "GREY"),
            new CameraMode(960, 540, 60, "GREY"), new CameraMode(960, 540, 30, "GREY"),
            new CameraMode(1280, 720, 60, "GREY"),
        ], report.Modes);
    }

    [Fact]
    public void MetadataNodesReportNoModes()
    {
        // A UVC metadata node: the driver's capabilities include capture, the node's do not.
        var device = new FakeDevice(V4L2Native.CapDeviceCaps | V4L2Native.CapVideoCapture | V4L2Native.CapMetaCapture,
            V4L2Native.CapMetaCapture, new Format("YUYV", false, [new Size(640, 480, [(1, 30)])]));

        V4L2DeviceReport report = V4L2Prober.Probe(device)!;

        Assert.False(report.CanCaptureVideo);
        Assert.Empty(report.Modes);
    }
}
