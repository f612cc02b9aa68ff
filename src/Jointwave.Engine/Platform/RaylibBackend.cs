using System.Numerics;
using Jointwave.Engine.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Jointwave.Engine.Platform;

/// <summary>Raised when no window can be opened because there is no display.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

public sealed record WindowOptions(int Width = 1280, int Height = 720, string Title = "Jointwave", int TargetFps = 60, bool Resizable = true)
{
    /// <summary>A TrueType font with wide Unicode coverage; the first of these that exists is used.</summary>
    public IReadOnlyList<string> FontCandidates { get; init; } =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];
}

/// <summary>
/// The desktop window: drawing, input, focus and the clipboard through Raylib. There is one per
/// process and every call happens on the thread that created it. Textures are uploaded to the
/// GPU here, while drawing, and only when their version changed.
/// </summary>
public sealed unsafe class RaylibBackend : IPlatformBackend, IUiRenderer
{
    private const int Quads = 0x0007;
    private static int _open;

    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly List<(WeakReference<Texture> Texture, GpuTexture Gpu)> _uploaded = new();
    private readonly Stack<Rect> _clips = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private EngineHost? _engine;
    private bool _focused = true;
    private bool _disposed;
    private string? _screenshotPath;
    private int _frames;
    private readonly X11ButtonEvents? _buttons = X11ButtonEvents.TryOpen();
    private readonly FramePacer _pacer;

    private sealed class GpuTexture : IGpuTexture
    {
        public uint Id;
        public uint Name => Id;
        public int Version = -1;
        public int Width, Height;
    }

    private static readonly (Key Key, KeyboardKey Raylib)[] _keys =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C), (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X),
        (Key.F8, KeyboardKey.F8), (Key.Space, KeyboardKey.Space),
    ];

    /// <summary>Opens the window; raises <see cref="DisplayUnavailableException"/> without touching Raylib when there is no display.</summary>
    public RaylibBackend(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (!DisplayCheck.IsAvailable(out var why)) throw new DisplayUnavailableException(why);
        if (Interlocked.Exchange(ref _open, 1) == 1) throw new InvalidOperationException("a window is already open in this process");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref _open, 0);
            throw new DisplayUnavailableException("The window could not be created.");
        }
        // Escape is the application's back key, not a request to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The frame rate is held by sleeping (FramePacer): Raylib's limiter busy-waits the last part of every frame.
        Raylib.SetTargetFPS(0);
        _pacer = new FramePacer(options.TargetFps);
        Rlgl.DisableBackfaceCulling();
        (_font, _ownsFont) = LoadFont(options.FontCandidates);
        FontPath = _ownsFont ? options.FontCandidates.FirstOrDefault(File.Exists) : null;
    }

    /// <summary>The font file in use; null when Raylib's built-in (ASCII only) font is the fallback.</summary>
    public string? FontPath { get; }

    public IClock? DefaultClock => null;
    public (int Width, int Height) WindowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    public bool CloseRequested => Raylib.WindowShouldClose();
    public ITextMeasurer TextMeasurer => this;

    public string ClipboardText
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }

    public void Attach(EngineHost engine) => _engine = engine;

    // Raylib and its GL context belong to the thread that opened the window.
    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("the window may only be used from the thread that opened it");
    }

    public void BeginFrame()
    {
        CheckThread();
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _engine?.ReportFocus(focused);
        }
    }

    public InputSnapshot PollInput()
    {
        var h = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        var s = new InputSnapshot
        {
            PointerPosition = new Vector2(mouse.X, h - mouse.Y),
            PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
            PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left),
            WheelDelta = Raylib.GetMouseWheelMove(),
        };
        // A click that began and ended between two frames: Raylib saw neither half.
        var (presses, releases) = _buttons?.TakeLeft() ?? (0, 0);
        if (presses > 0 && releases > 0 && !s.PointerPressed && !s.PointerReleased && !s.PointerHeld && _focused
            && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < h)
        {
            s.PointerPressed = true;
            s.PointerReleased = true;
        }
        var text = new System.Text.StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) text.Append(char.ConvertFromUtf32(c));
        s.Text = text.ToString();
        foreach (var (key, rk) in _keys)
        {
            if (Raylib.IsKeyPressed(rk) || Raylib.IsKeyPressedRepeat(rk)) s.KeysPressed.Add(key);
            if (Raylib.IsKeyDown(rk)) s.KeysHeld.Add(key);
        }
        // A key pressed and released within one frame leaves no trace in the key states above,
        // but it is in Raylib's queue of presses.
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
            foreach (var (key, rk) in _keys)
                if ((int)rk == pressed) s.KeysPressed.Add(key);
        return s;
    }

    /// <summary>Saves the next drawn frame as a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    public void Render(EngineHost engine)
    {
        CheckThread();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(20, 20, 24, 255));
        _clips.Clear();
        engine.Ui.Render(this);
        while (_clips.Count > 0) PopClip();
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, path)) Log.Error($"Could not save the screenshot to {path}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        Raylib.EndDrawing();
        if (++_frames % 120 == 0) ReleaseDeadTextures();
        _pacer.Wait();
    }

    // Textures.

    /// <summary>Uploads the texture if it is new or changed since the last upload; returns its GPU name.</summary>
    public uint Upload(Texture texture)
    {
        CheckThread();
        // Version first: bytes written after this read are uploaded next frame, never skipped.
        var version = texture.Version;
        var (width, height, data) = texture.Snapshot;
        if (texture.GpuHandle is not GpuTexture gpu || gpu.Width != width || gpu.Height != height)
        {
            if (texture.GpuHandle is GpuTexture old) Rlgl.UnloadTexture(old.Id);
            gpu = new GpuTexture { Width = width, Height = height };
            fixed (byte* p = data)
                gpu.Id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            gpu.Version = version;
            var rt = new Raylib_cs.Texture2D { Id = gpu.Id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(rt, TextureFilter.Bilinear);
            texture.GpuHandle = gpu;
            _uploaded.Add((new WeakReference<Texture>(texture), gpu));
        }
        else if (gpu.Version != version)
        {
            gpu.Version = version;
            fixed (byte* p = data)
                Rlgl.UpdateTexture(gpu.Id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        return gpu.Id;
    }

    private void ReleaseDeadTextures()
    {
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            var (weak, gpu) = _uploaded[i];
            if (weak.TryGetTarget(out var t) && ReferenceEquals(t.GpuHandle, gpu)) continue;
            if (!weak.TryGetTarget(out _)) Rlgl.UnloadTexture(gpu.Id);
            _uploaded.RemoveAt(i);
        }
    }

    // Drawing. Screen positions come in with y up; Raylib's screen has y down.

    private float FlipY(float y) => Raylib.GetScreenHeight() - y;

    public void FillQuad(ReadOnlySpan<Vector2> c, Color color)
    {
        var shapes = Raylib.GetShapesTexture();
        var r = Raylib.GetShapesTextureRectangle();
        float u = (r.X + r.Width / 2) / shapes.Width, v = (r.Y + r.Height / 2) / shapes.Height;
        Color32 k = color;
        Rlgl.SetTexture(shapes.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        // Raylib's quad order: top-left, bottom-left, bottom-right, top-right.
        foreach (var i in (ReadOnlySpan<int>)[1, 0, 3, 2])
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(c[i].X, FlipY(c[i].Y));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void TexturedQuad(Texture texture, ReadOnlySpan<Vector2> c, ReadOnlySpan<Vector2> uv, Color tint)
    {
        var id = Upload(texture);
        Color32 k = tint;
        Rlgl.SetTexture(id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        // Texture coordinate t = 0 is row 0, the bottom row, so uv goes through unchanged.
        foreach (var i in (ReadOnlySpan<int>)[1, 0, 3, 2])
        {
            Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
            Rlgl.Vertex2f(c[i].X, FlipY(c[i].Y));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color)
    {
        Color32 k = color;
        Raylib.DrawTextPro(_font, text, new Vector2(topLeft.X, FlipY(topLeft.Y)), Vector2.Zero, -rotationDegrees, fontSize,
            Spacing(fontSize), new RlColor(k.R, k.G, k.B, k.A));
    }

    public Vector2 Measure(string text, float fontSize) => Raylib.MeasureTextEx(_font, text, fontSize, Spacing(fontSize));

    private static float Spacing(float fontSize) => fontSize / 24f;

    public void PushClip(Rect screenRect)
    {
        var r = _clips.Count > 0 ? Intersect(_clips.Peek(), screenRect) : screenRect;
        _clips.Push(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        Raylib.EndScissorMode();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
    }

    private void ApplyClip(Rect r)
    {
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(FlipY(r.YMax)), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }

    // Fonts: a glyph atlas of the scripts and symbols that settings, device names and messages use.

    private static (Font, bool) LoadFont(IReadOnlyList<string> candidates)
    {
        var path = candidates.FirstOrDefault(File.Exists);
        if (path == null)
        {
            Log.Warning("No TrueType font found; text is limited to ASCII.");
            return (Raylib.GetFontDefault(), false);
        }
        var codepoints = GlyphRanges().ToArray();
        // Some symbol glyphs are taller than the atlas cell; Raylib warns once per glyph.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var font = Raylib.LoadFontEx(path, 48, codepoints, codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (font.GlyphCount == 0)
        {
            Log.Warning($"Could not load the font {path}; text is limited to ASCII.");
            return (Raylib.GetFontDefault(), false);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return (font, true);
    }

    private static IEnumerable<int> GlyphRanges()
    {
        (int From, int To)[] ranges =
        [
            (0x20, 0x7E), (0xA0, 0x24F), (0x370, 0x3FF), (0x400, 0x4FF), (0x2000, 0x206F), (0x20A0, 0x20BF),
            (0x2100, 0x214F), (0x2190, 0x21FF), (0x2200, 0x22FF), (0x2500, 0x259F), (0x25A0, 0x25FF), (0x2600, 0x26FF), (0x2700, 0x27BF),
        ];
        foreach (var (from, to) in ranges)
            for (var c = from; c <= to; c++) yield return c;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _buttons?.Dispose();
        foreach (var (_, gpu) in _uploaded) Rlgl.UnloadTexture(gpu.Id);
        _uploaded.Clear();
        if (_ownsFont) Raylib.UnloadFont(_font);
        Raylib.CloseWindow();
        Interlocked.Exchange(ref _open, 0);
    }
}
