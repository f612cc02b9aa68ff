namespace Jointwave.Engine;

/// <summary>Screen orientation codes as the platform reports them.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>
/// The screen: window size, orientation, safe area and sleep time-out.
///
/// The desktop has no orientation sensor, so the device orientation is simulated: a window wider
/// than tall is held in landscape left, otherwise in portrait, and <see cref="RotateKey"/> turns
/// the simulated device by half a turn (portrait to upside down, landscape left to right).
/// With <see cref="Orientation"/> set to <see cref="ScreenOrientation.AutoRotation"/> the reported
/// orientation follows the device among the orientations that the auto-rotation flags allow;
/// setting a fixed orientation locks it.
/// </summary>
public sealed class Display
{
    /// <summary>The sleep time-out that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>The sleep time-out that leaves the system setting in charge.</summary>
    public const int SystemSetting = -2;

    private readonly EngineHost _engine;
    private ScreenOrientation _requested = ScreenOrientation.AutoRotation;
    private ScreenOrientation _current = ScreenOrientation.Unknown;
    private bool _turned;

    internal Display(EngineHost engine) => _engine = engine;

    public int Width => _engine.Backend.WindowSize.Width;
    public int Height => _engine.Backend.WindowSize.Height;

    public Key RotateKey { get; set; } = Key.F8;

    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Insets (pixels) kept free of content, as a notch would; the safe area is the rest of the window.</summary>
    public (int Left, int Right, int Bottom, int Top) SafeAreaInsets { get; set; }

    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>The simulated physical orientation of the device.</summary>
    public ScreenOrientation DeviceOrientation
    {
        get
        {
            var landscape = Width > Height;
            return (landscape, _turned) switch
            {
                (true, false) => ScreenOrientation.LandscapeLeft,
                (true, true) => ScreenOrientation.LandscapeRight,
                (false, false) => ScreenOrientation.Portrait,
                _ => ScreenOrientation.PortraitUpsideDown,
            };
        }
    }

    /// <summary>Turns the simulated device by half a turn.</summary>
    public void RotateDevice()
    {
        _turned = !_turned;
        Resolve();
    }

    /// <summary>The current screen orientation; set a fixed one to lock it or <see cref="ScreenOrientation.AutoRotation"/> to follow the device.</summary>
    public ScreenOrientation Orientation
    {
        get => _current == ScreenOrientation.Unknown ? Resolve() : _current;
        set
        {
            if (value == ScreenOrientation.Unknown) throw new ArgumentException("unknown is not an orientation to set", nameof(value));
            _requested = value;
            Resolve();
        }
    }

    /// <summary>What was last asked for: a fixed orientation or automatic rotation.</summary>
    public ScreenOrientation RequestedOrientation => _requested;

    /// <summary>The safe area in pixels, origin at the lower-left corner.</summary>
    public Rect SafeArea
    {
        get
        {
            var (l, r, b, t) = SafeAreaInsets;
            return new Rect(l, b, Math.Max(0, Width - l - r), Math.Max(0, Height - b - t));
        }
    }

    internal void Refresh()
    {
        if (RotateKey != Key.None && _engine.Input.GetKeyDown(RotateKey)) _turned = !_turned;
        Resolve();
    }

    private ScreenOrientation Resolve()
    {
        if (_requested != ScreenOrientation.AutoRotation)
            return _current = _requested;
        var device = DeviceOrientation;
        if (Allowed(device)) return _current = device;
        if (_current == ScreenOrientation.Unknown || !Allowed(_current))
            _current = new[] { ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight, ScreenOrientation.PortraitUpsideDown }
                .FirstOrDefault(Allowed, ScreenOrientation.Portrait);
        return _current;
    }

    private bool Allowed(ScreenOrientation o) => o switch
    {
        ScreenOrientation.Portrait => AutorotateToPortrait,
        ScreenOrientation.PortraitUpsideDown => AutorotateToPortraitUpsideDown,
        ScreenOrientation.LandscapeLeft => AutorotateToLandscapeLeft,
        ScreenOrientation.LandscapeRight => AutorotateToLandscapeRight,
        _ => false,
    };
}
