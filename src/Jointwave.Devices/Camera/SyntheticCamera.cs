using Jointwave.Devices.Images;
using Jointwave.Devices.Video;

namespace Jointwave.Devices.Camera;

/// <summary>
/// How a synthetic camera looks: its name and modes, where its pictures come from, and the
/// orientation facts it reports (so that code which corrects rotation or mirroring can be
/// tested without hardware).
/// </summary>
public sealed record SyntheticCameraOptions
{
    /// <summary>The name shown in the camera list. It says "synthetic" by default so that no one takes it for hardware.</summary>
    public string Name { get; init; } = "Synthetic test camera";

    /// <summary>The modes it offers; pictures are made at the opened mode's size and rate.</summary>
    public IReadOnlyList<CameraMode> Modes { get; init; } =
        [new CameraMode(640, 480, 30), new CameraMode(1280, 720, 30)];

    /// <summary>A video file whose pictures it shows, looping; null for none.</summary>
    public string? VideoPath { get; init; }

    /// <summary>A still image it shows in every picture; null for none. Without a video or an image it shows a moving test pattern.</summary>
    public string? ImagePath { get; init; }

    public bool IsFrontFacing { get; init; }

    /// <summary>Clockwise rotation it reports: 0, 90, 180 or 270.</summary>
    public int RotationDegrees { get; init; }

    public bool IsHorizontallyMirrored { get; init; }

    public bool IsVerticallyFlipped { get; init; }

    /// <summary>Throws <see cref="ArgumentException"/> when the options cannot describe a camera.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(Name))
            throw new ArgumentException("A synthetic camera needs a name.");
        if (VideoPath is not null && ImagePath is not null)
            throw new ArgumentException($"Synthetic camera '{Name}' can show a video or an image, not both.");
        if (RotationDegrees is not (0 or 90 or 180 or 270))
            throw new ArgumentException($"Synthetic camera '{Name}': rotation must be 0, 90, 180 or 270, not {RotationDegrees}.");
        if (Modes is null || Modes.Count == 0)
            throw new ArgumentException($"Synthetic camera '{Name}' needs at least one mode.");
        foreach (CameraMode mode in Modes)
            if (mode.Width < 2 || mode.Height < 2 || mode.Width > 8192 || mode.Height > 8192
                || !double.IsFinite(mode.FrameRate) || mode.FrameRate <= 0 || mode.FrameRate > 1000)
                throw new ArgumentException($"Synthetic camera '{Name}': the mode {mode} is not usable.");
    }
}

/// <summary>
/// A camera made in software, for tests and for machines without a camera: a moving test
/// pattern (colour bars with a white square that travels across and a dark band that travels
/// down), or the pictures of a video file (looping) or of a still image, at the opened mode's
/// size and rate. It behaves like a hardware camera through <see cref="ICameraDevice"/>.
/// </summary>
public sealed class SyntheticCamera : FrameSourceBase, ICameraDevice
{
    private readonly SyntheticCameraOptions _options;
    private readonly CameraMode _mode;

    internal SyntheticCamera(CameraDeviceInfo device, SyntheticCameraOptions options, CameraMode mode)
        : base(device.Name)
    {
        Device = device;
        _options = options;
        RequestedMode = mode;
        // A mode of 0 x 0 lets the device choose: its first mode.
        _mode = mode.Width > 0 && mode.Height > 0 ? mode : options.Modes[0];
        if (!(_mode.FrameRate > 0))
            _mode = _mode with { FrameRate = options.Modes[0].FrameRate };
        IsFrontFacing = device.IsFrontFacing;
    }

    public CameraDeviceInfo Device { get; }

    public CameraMode RequestedMode { get; }

    public bool IsFrontFacing { get; set; }

    public int RotationDegrees => _options.RotationDegrees;

    public bool IsHorizontallyMirrored => _options.IsHorizontallyMirrored;

    public bool IsVerticallyFlipped => _options.IsVerticallyFlipped;

    public override double FrameRate => _mode.FrameRate;

    protected override void CheckCanStart()
    {
        if (_options.VideoPath is { } video && !File.Exists(video))
            throw new CameraException($"Synthetic camera '{Name}' cannot start: video file '{video}' not found.");
        if (_options.ImagePath is { } image && !File.Exists(image))
            throw new CameraException($"Synthetic camera '{Name}' cannot start: image file '{image}' not found.");
    }

    protected override FrameProducer OpenProducer(CancellationToken token)
    {
        bool bottomRowFirst = BottomRowFirst;
        if (_options.VideoPath is { } video)
            return new VideoProducer(new VideoFileReader(video, _mode.Width, _mode.Height) { BottomRowFirst = bottomRowFirst }, _mode.FrameRate);
        if (_options.ImagePath is { } image)
            return new StillProducer(InRowOrder(ImageLoader.Load(image, _mode.Width, _mode.Height), bottomRowFirst), _mode.FrameRate);
        return new PatternProducer(_mode.Width, _mode.Height, _mode.FrameRate) { BottomRowFirst = bottomRowFirst };
    }

    /// <summary>A top-first picture in the asked row order (turned over once, for all the pictures made of it).</summary>
    private static RgbaFrame InRowOrder(RgbaFrame picture, bool bottomRowFirst)
    {
        if (!bottomRowFirst) return picture;
        var turned = new RgbaFrame(picture.Width, picture.Height) { BottomRowFirst = true };
        for (int y = 0; y < picture.Height; y++)
            picture.GetRow(y).CopyTo(turned.GetRow(y));
        return turned;
    }

    private sealed class VideoProducer(VideoFileReader reader, double rate) : FrameProducer
    {
        public override double PacingRate => rate;

        public override bool Produce(RgbaFrame target, CancellationToken token)
        {
            reader.ReadNext(target);
            return true;
        }

        public override void Dispose() => reader.Dispose();
    }

    private sealed class StillProducer(RgbaFrame picture, double rate) : FrameProducer
    {
        public override double PacingRate => rate;

        public override bool Produce(RgbaFrame target, CancellationToken token)
        {
            target.EnsureSize(picture.Width, picture.Height);
            picture.Pixels.CopyTo(target.Pixels);
            target.BottomRowFirst = picture.BottomRowFirst;
            return true;
        }

        public override void Dispose()
        {
        }
    }

    /// <summary>Colour bars with moving marks; each picture differs from the last.</summary>
    internal sealed class PatternProducer(int width, int height, double rate) : FrameProducer
    {
        private static readonly uint[] Bars =
        [
            0xFFFFFFFF, 0xFF00FFFF, 0xFFFFFF00, 0xFF00FF00, 0xFFFF00FF, 0xFF0000FF, 0xFFFF0000, 0xFF000000,
        ]; // ABGR as little-endian words: white, yellow, cyan, green, magenta, red, blue, black

        private readonly byte[] _barRow = MakeBarRow(width);
        private long _count;

        /// <summary>Pictures are drawn bottom row first.</summary>
        public bool BottomRowFirst { get; init; }

        public override double PacingRate => rate;

        public override bool Produce(RgbaFrame target, CancellationToken token)
        {
            target.EnsureSize(width, height);
            target.BottomRowFirst = BottomRowFirst;
            Draw(target, _count++);
            return true;
        }

        public override void Dispose()
        {
        }

        internal void Draw(RgbaFrame target, long count)
        {
            for (int y = 0; y < height; y++)
                _barRow.CopyTo(target.GetRow(y));

            int square = Math.Max(2, Math.Min(width, height) / 6);
            int travel = Math.Max(1, width - square);
            int x0 = (int)(count * 4 % travel);
            int y0 = (height - square) / 2;
            for (int y = y0; y < y0 + square; y++)
                target.GetRow(y).Slice(x0 * 4, square * 4).Fill(255);

            int band = Math.Max(1, height / 30);
            int bandY = (int)(count * 2 % Math.Max(1, height - band));
            for (int y = bandY; y < bandY + band; y++)
            {
                Span<byte> row = target.GetRow(y);
                for (int i = 0; i < row.Length; i += 4)
                {
                    row[i] = 32;
                    row[i + 1] = 32;
                    row[i + 2] = 32;
                }
            }
        }

        private static byte[] MakeBarRow(int width)
        {
            var row = new byte[width * 4];
            for (int x = 0; x < width; x++)
            {
                uint abgr = Bars[x * Bars.Length / width];
                row[x * 4] = (byte)abgr;
                row[x * 4 + 1] = (byte)(abgr >> 8);
                row[x * 4 + 2] = (byte)(abgr >> 16);
                row[x * 4 + 3] = (byte)(abgr >> 24);
            }
            return row;
        }
    }
}
