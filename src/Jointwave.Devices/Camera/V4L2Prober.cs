namespace Jointwave.Devices.Camera;

/// <summary>What a Video4Linux2 device node says about itself.</summary>
/// <param name="Driver">The kernel driver ("uvcvideo", say).</param>
/// <param name="Card">The device's own name.</param>
/// <param name="DeviceCaps">The node's capability bits (V4L2_CAP_*).</param>
/// <param name="Modes">Its capture modes in the device's order; empty when it lists none or listing failed.</param>
public sealed record V4L2DeviceReport(string Driver, string Card, uint DeviceCaps, IReadOnlyList<CameraMode> Modes)
{
    /// <summary>The node captures video (as opposed to only metadata, or output).</summary>
    public bool CanCaptureVideo =>
        (DeviceCaps & (V4L2Native.CapVideoCapture | V4L2Native.CapVideoCaptureMplane)) != 0;
}

/// <summary>Asks a device node what it is and which modes it captures.</summary>
public interface IV4L2Prober
{
    /// <summary>The node's report, or null when it cannot be opened or is no V4L2 device.</summary>
    V4L2DeviceReport? Probe(string devicePath);
}

/// <summary>Probes real nodes with the V4L2 query, format and frame-size/interval enumeration requests.</summary>
public sealed unsafe class V4L2Prober : IV4L2Prober
{
    // Bounds on each enumeration, in case a driver never ends its list.
    private const uint MaxEntries = 256;

    public static V4L2Prober Instance { get; } = new();

    public V4L2DeviceReport? Probe(string devicePath)
    {
        int fd = V4L2Native.Open(devicePath, out _);
        if (fd < 0)
            return null;
        try
        {
            return Probe(new DescriptorQueries(fd));
        }
        finally
        {
            V4L2Native.Close(fd);
        }
    }

    /// <summary>The report from the answers of one device's queries.</summary>
    internal static V4L2DeviceReport? Probe(IV4L2Queries device)
    {
        var cap = new V4L2Native.Capability();
        if (!device.QueryCapabilities(ref cap))
            return null;
        uint caps = (cap.Capabilities & V4L2Native.CapDeviceCaps) != 0 ? cap.DeviceCaps : cap.Capabilities;
        var report = new V4L2DeviceReport(V4L2Native.Text(cap.Driver, 16), V4L2Native.Text(cap.Card, 32), caps, []);
        if (!report.CanCaptureVideo)
            return report;
        uint bufferType = (caps & V4L2Native.CapVideoCapture) != 0
            ? V4L2Native.BufTypeVideoCapture
            : V4L2Native.BufTypeVideoCaptureMplane;
        return report with { Modes = EnumerateModes(device, bufferType) };
    }

    private static List<CameraMode> EnumerateModes(IV4L2Queries fd, uint bufferType)
    {
        var modes = new List<CameraMode>();
        var seen = new HashSet<(int, int, long)>();
        for (uint f = 0; f < MaxEntries; f++)
        {
            var format = new V4L2Native.FormatDescription { Index = f, Type = bufferType };
            if (!fd.EnumerateFormat(ref format))
                break;
            string fourcc = V4L2Native.FourCC(format.PixelFormat);
            if (!CanDecode(fourcc, format.Flags))
                continue;
            foreach ((int width, int height) in FrameSizes(fd, format.PixelFormat))
            {
                foreach (double rate in FrameRates(fd, format.PixelFormat, width, height))
                {
                    // The first format that offers a size and rate keeps it (drivers list
                    // uncompressed formats first, which cost the least to convert).
                    if (seen.Add((width, height, (long)Math.Round(rate * 100))))
                        modes.Add(new CameraMode(width, height, rate, fourcc));
                }
            }
        }
        return modes;
    }

    /// <summary>Raw formats and Motion-JPEG are decoded by the capture library; other compressed streams (H.264 ...) are not.</summary>
    private static bool CanDecode(string fourcc, uint flags) =>
        (flags & V4L2Native.FmtFlagCompressed) == 0 || fourcc is "MJPG" or "JPEG";

    private static List<(int, int)> FrameSizes(IV4L2Queries fd, uint pixelFormat)
    {
        var sizes = new List<(int, int)>();
        for (uint i = 0; i < MaxEntries; i++)
        {
            var size = new V4L2Native.FrameSizeEnum { Index = i, PixelFormat = pixelFormat };
            if (!fd.EnumerateFrameSize(ref size))
                break;
            if (size.Type == V4L2Native.SizeTypeDiscrete)
            {
                sizes.Add(((int)size.Size[0], (int)size.Size[1]));
                continue;
            }
            // A range: offer the common sizes that fit it, and its largest size.
            uint minW = size.Size[0], maxW = size.Size[1], stepW = Math.Max(1, size.Size[2]);
            uint minH = size.Size[3], maxH = size.Size[4], stepH = Math.Max(1, size.Size[5]);
            foreach (CameraMode common in CameraCatalog.CommonModes)
            {
                uint w = (uint)common.Width, h = (uint)common.Height;
                if (w >= minW && w <= maxW && (w - minW) % stepW == 0 && h >= minH && h <= maxH && (h - minH) % stepH == 0)
                    sizes.Add(((int)w, (int)h));
            }
            if (!sizes.Contains(((int)maxW, (int)maxH)))
                sizes.Add(((int)maxW, (int)maxH));
            break;
        }
        return sizes;
    }

    private static List<double> FrameRates(IV4L2Queries fd, uint pixelFormat, int width, int height)
    {
        var rates = new List<double>();
        for (uint i = 0; i < MaxEntries; i++)
        {
            var interval = new V4L2Native.FrameIntervalEnum
            {
                Index = i, PixelFormat = pixelFormat, Width = (uint)width, Height = (uint)height,
            };
            if (!fd.EnumerateFrameInterval(ref interval))
                break;
            if (interval.Type == V4L2Native.SizeTypeDiscrete)
            {
                AddRate(rates, interval.Interval[0], interval.Interval[1]);
                continue;
            }
            // A range of intervals: its fastest rate, and 30 when the range holds it.
            double fastest = Rate(interval.Interval[0], interval.Interval[1]);
            double slowest = Rate(interval.Interval[2], interval.Interval[3]);
            AddRate(rates, interval.Interval[0], interval.Interval[1]);
            if (fastest > 30 && slowest <= 30)
                rates.Add(30);
            break;
        }
        if (rates.Count == 0)
            rates.Add(0); // the device gives no rate for this size
        return rates;
    }

    private static double Rate(uint numerator, uint denominator) =>
        numerator == 0 ? 0 : (double)denominator / numerator;

    private static void AddRate(List<double> rates, uint numerator, uint denominator)
    {
        double rate = Math.Round(Rate(numerator, denominator), 3);
        if (rate > 0 && !rates.Contains(rate))
            rates.Add(rate);
    }

    private sealed class DescriptorQueries(int fd) : IV4L2Queries
    {
        public bool QueryCapabilities(ref V4L2Native.Capability value) => V4L2Native.Ioctl(fd, V4L2Native.QueryCap, ref value);

        public bool EnumerateFormat(ref V4L2Native.FormatDescription value) => V4L2Native.Ioctl(fd, V4L2Native.EnumFmt, ref value);

        public bool EnumerateFrameSize(ref V4L2Native.FrameSizeEnum value) => V4L2Native.Ioctl(fd, V4L2Native.EnumFrameSizes, ref value);

        public bool EnumerateFrameInterval(ref V4L2Native.FrameIntervalEnum value) => V4L2Native.Ioctl(fd, V4L2Native.EnumFrameIntervals, ref value);
    }
}

/// <summary>The four V4L2 requests the prober makes of one opened device; false when the device refuses (or the list ends).</summary>
internal interface IV4L2Queries
{
    bool QueryCapabilities(ref V4L2Native.Capability value);

    bool EnumerateFormat(ref V4L2Native.FormatDescription value);

    bool EnumerateFrameSize(ref V4L2Native.FrameSizeEnum value);

    bool EnumerateFrameInterval(ref V4L2Native.FrameIntervalEnum value);
}
