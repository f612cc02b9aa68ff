using System.Globalization;
using System.Text.RegularExpressions;

namespace Jointwave.Devices.Camera;

/// <summary>
/// The cameras of this machine: the Video4Linux2 capture nodes (/dev/videoN, named from
/// /sys/class/video4linux/videoN/name), followed by any synthetic cameras registered with
/// <see cref="RegisterSynthetic"/>. Opens either kind as an <see cref="ICameraDevice"/>.
/// </summary>
/// <remarks>
/// Nodes that capture no video (the metadata node a UVC webcam adds beside its video node,
/// output or codec nodes) are left out. Both root folders can be pointed elsewhere, which
/// tests use to list a made-up device tree. Safe to use from several threads.
/// </remarks>
public sealed partial class CameraCatalog
{
    public const string DefaultDevRoot = "/dev";
    public const string DefaultSysRoot = "/sys/class/video4linux";

    /// <summary>
    /// Modes offered for a camera that lists none: ten common sizes at 30 pictures per second
    /// (the device may refuse some; it then delivers its nearest mode).
    /// </summary>
    public static IReadOnlyList<CameraMode> CommonModes { get; } =
    [
        new(176, 144, 30), new(320, 240, 30), new(424, 240, 30), new(640, 360, 30), new(640, 480, 30),
        new(848, 480, 30), new(960, 540, 30), new(1280, 720, 30), new(1600, 896, 30), new(1920, 1080, 30),
    ];

    private const string SyntheticPrefix = "synthetic:";

    private readonly string _devRoot;
    private readonly string _sysRoot;
    private readonly IV4L2Prober _prober;
    private readonly object _gate = new();
    private readonly List<SyntheticCameraOptions> _synthetic = [];
    private readonly Dictionary<string, bool> _frontFacing = new(StringComparer.Ordinal);

    public CameraCatalog(string devRoot = DefaultDevRoot, string sysRoot = DefaultSysRoot, IV4L2Prober? prober = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(devRoot);
        ArgumentException.ThrowIfNullOrEmpty(sysRoot);
        _devRoot = devRoot;
        _sysRoot = sysRoot;
        _prober = prober ?? V4L2Prober.Instance;
    }

    /// <summary>
    /// The cameras now present: hardware in node-number order, then synthetic ones in
    /// registration order. Names are made unique by appending " (2)", " (3)" ... to repeats.
    /// Never throws for a node it cannot read; it lists what it can.
    /// </summary>
    public IReadOnlyList<CameraDeviceInfo> ListDevices()
    {
        var devices = new List<CameraDeviceInfo>();
        foreach ((int number, string path) in VideoNodes())
            if (Describe(number, path) is { } device)
                devices.Add(device);

        lock (_gate)
        {
            foreach (SyntheticCameraOptions options in _synthetic)
                devices.Add(Synthetic(options));
            MakeNamesUnique(devices);
            // By the final name, so that two cameras of one model can face different ways.
            for (int i = 0; i < devices.Count; i++)
                devices[i] = devices[i] with { IsFrontFacing = FrontFacing(devices[i].Name, devices[i].IsFrontFacing) };
        }
        return devices;
    }

    /// <summary>
    /// Adds a synthetic camera to the list (after the hardware). Its name must not repeat
    /// another synthetic camera's.
    /// </summary>
    public CameraDeviceInfo RegisterSynthetic(SyntheticCameraOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        lock (_gate)
        {
            if (_synthetic.Any(o => o.Name == options.Name))
                throw new ArgumentException($"A synthetic camera named '{options.Name}' is already registered.", nameof(options));
            _synthetic.Add(options);
            CameraDeviceInfo device = Synthetic(options);
            return device with { IsFrontFacing = FrontFacing(device.Name, device.IsFrontFacing) };
        }
    }

    /// <summary>Removes a synthetic camera from the list; false when none had that name.</summary>
    public bool UnregisterSynthetic(string name)
    {
        lock (_gate)
            return _synthetic.RemoveAll(o => o.Name == name) > 0;
    }

    /// <summary>
    /// Records whether the camera of that name faces the user; later lists and opened cameras
    /// report it. Kept by name, since node numbers change when cameras are plugged in again.
    /// </summary>
    public void SetFrontFacing(string deviceName, bool isFrontFacing)
    {
        ArgumentException.ThrowIfNullOrEmpty(deviceName);
        lock (_gate)
            _frontFacing[deviceName] = isFrontFacing;
    }

    /// <summary>
    /// A camera object for <paramref name="device"/> in <paramref name="mode"/> (0 x 0 lets the
    /// device choose). Nothing is opened until <see cref="Images.IFrameSource.Play"/>, which
    /// reports a device that cannot be opened.
    /// </summary>
    public ICameraDevice Open(CameraDeviceInfo device, CameraMode mode)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (mode.Width < 0 || mode.Height < 0 || !double.IsFinite(mode.FrameRate) || mode.FrameRate < 0)
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a capture mode.");
        if (!device.IsSynthetic)
            return new V4L2Camera(device, mode);

        SyntheticCameraOptions options;
        lock (_gate)
            options = _synthetic.FirstOrDefault(o => SyntheticPrefix + o.Name == device.Id)
                ?? throw new CameraException($"Synthetic camera '{device.Name}' is not registered.");
        return new SyntheticCamera(device, options, mode);
    }

    private IEnumerable<(int Number, string Path)> VideoNodes()
    {
        IEnumerable<string> entries;
        try
        {
            entries = Directory.EnumerateFileSystemEntries(_devRoot, "video*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        return entries
            .Select(path => (Match: VideoNodeName().Match(Path.GetFileName(path)), Path: path))
            .Where(e => e.Match.Success)
            .Select(e => (int.Parse(e.Match.Groups[1].Value, CultureInfo.InvariantCulture), e.Path))
            .OrderBy(e => e.Item1);
    }

    private CameraDeviceInfo? Describe(int number, string path)
    {
        string sysDir = Path.Combine(_sysRoot, "video" + number.ToString(CultureInfo.InvariantCulture));
        V4L2DeviceReport? report = _prober.Probe(path);
        if (report is not null)
        {
            if (!report.CanCaptureVideo)
                return null;
        }
        else if (ReadSysAttribute(sysDir, "index") is { } index && index != "0")
        {
            // The node could not be asked (no permission, say). A UVC camera's second node
            // (index 1) only carries metadata, so without the query only index 0 is a camera.
            return null;
        }

        string name = ReadSysAttribute(sysDir, "name") is { Length: > 0 } sysName ? sysName
            : report?.Card is { Length: > 0 } card ? card
            : "Camera " + number.ToString(CultureInfo.InvariantCulture);
        bool fallback = report is null || report.Modes.Count == 0;
        return new CameraDeviceInfo(path, name, path, false, false, fallback ? CommonModes : report!.Modes, fallback);
    }

    private static CameraDeviceInfo Synthetic(SyntheticCameraOptions options) =>
        new(SyntheticPrefix + options.Name, options.Name, null, true, options.IsFrontFacing, options.Modes, false);

    private static string? ReadSysAttribute(string dir, string attribute)
    {
        try
        {
            string file = Path.Combine(dir, attribute);
            return File.Exists(file) ? File.ReadAllText(file).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private bool FrontFacing(string name, bool fallback) =>
        _frontFacing.TryGetValue(name, out bool front) ? front : fallback;

    private static void MakeNamesUnique(List<CameraDeviceInfo> devices)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < devices.Count; i++)
        {
            string name = devices[i].Name;
            int seen = counts.GetValueOrDefault(name) + 1;
            counts[name] = seen;
            if (seen > 1)
                devices[i] = devices[i] with { Name = string.Create(CultureInfo.InvariantCulture, $"{name} ({seen})") };
        }
    }

    [GeneratedRegex(@"^video(\d{1,6})$", RegexOptions.CultureInvariant)]
    private static partial Regex VideoNodeName();
}
