/*
 * Times EngineHost.Step on three scenes: an empty one, one full of widgets and one that changes a
 * texture in every frame. Run takes name and set-up pairs from Cases, applies the set-up to an
 * engine, and hands the engine to Measure and the figures to Report. The headless round builds a
 * new engine for each case, while the window round keeps one engine and clears its scene between
 * cases. Without a display the window round is skipped and the command still succeeds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Engine.Ui;

namespace Jointwave.Bench;

/// <summary>
/// Cost of one engine frame: empty, with 200 widgets, and with a 1280x720 RGBA texture changed
/// and uploaded every frame. Headless (CPU work of the loop, layout and draw traversal) always;
/// in a real window as well when a display is available (run under xvfb-run otherwise).
/// </summary>
public sealed class EngineFrameBench : IBenchCommand
{
    public string Name => "engine-frame";

    public string Description => "engine frame loop: empty, 200 widgets, 1280x720 texture upload [--frames N] [--headless]";

    public int Run(string[] args)
    {
        var frames = 2000;
        var headlessOnly = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--headless":
                    headlessOnly = true;
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'; options: --frames N, --headless");
                    return 2;
            }
        }
        // The capture lasts until Run returns, which keeps log output in memory and away from the
        // printed table.
        using var quiet = Log.Capture(new MemoryLogSink());

        Console.WriteLine("headless (fake clock, draw commands generated but not kept):");
        foreach (var (name, setup) in Cases())
        {
            var backend = new HeadlessBackend(1280, 720) { Renderer = new RecordingRenderer { Recording = false } };
            using var engine = new EngineHost(backend);
            setup(engine);
            Report(name, Measure(engine, frames));
        }

        if (headlessOnly) return 0;
        if (!DisplayCheck.IsAvailable(out var why))
        {
            Console.WriteLine("window: skipped (" + why + ")");
            return 0;
        }
        Console.WriteLine("window (Raylib, frame rate uncapped):");
        // A frame rate cap would make Step wait, and the times would then show the cap and not the
        // work.
        var window = new RaylibBackend(new WindowOptions(1280, 720, "engine-frame", TargetFps: 0, Resizable: false));
        using (var engine = new EngineHost(window))
        {
            foreach (var (name, setup) in Cases())
            {
                // The window's engine lives through all cases, so what the last case built must go
                // first, or its widgets would be counted in the next.
                foreach (var root in engine.Scenes.AllRoots()) engine.DestroyImmediate(root);
                setup(engine);
                // The window round runs a tenth of the frames but at least 200, so that the p99
                // index still leaves frames above it: 2000 gives 200, and 10,000 gives 1000.
                Report(name, Measure(engine, Math.Max(200, frames / 10)));
            }
            engine.Shutdown();
        }
        return 0;
    }

    /// <summary>
    /// Each case is a delegate and not a ready scene, because both rounds must build it afresh
    /// inside their own engine.
    /// </summary>
    private static IEnumerable<(string, Action<EngineHost>)> Cases()
    {
        yield return ("empty frame", _ => { });
        yield return ("200 widgets", Widgets);
        yield return ("1280x720 RGBA upload per frame", Upload);
    }

    private static void Widgets(EngineHost engine)
    {
        var canvas = UiFactory.Canvas(engine);
        var grid = UiFactory.Stretched(canvas, "Grid");
        // Ten columns of these cells take 10 x 120 + 9 x 4 = 1236 pixels and twenty rows 20 x 32 +
        // 19 x 4 = 716, so 200 cells fit an area of 1280x720.
        grid.AddComponent<GridLayoutGroup>(g => { g.CellSize = new Vector2(120, 32); g.CellSpacing = new Vector2(4, 4); });
        // 50 each of label, image, button (image + label) and toggle (images + label): 200 widgets.
        for (var i = 0; i < 50; i++)
        {
            UiFactory.Text(grid, "Label", "Label " + i, 18).Color = Color.White;
            UiFactory.Image(grid, "Image", new Color(0.2f, 0.5f, 0.8f, 1));
            UiFactory.Button(grid, "Button", "Button " + i, 120, 32);
            UiFactory.Toggle(grid, "Toggle", "Toggle " + i, i % 2 == 0, 120, 32);
        }
    }

    private static void Upload(EngineHost engine)
    {
        var canvas = UiFactory.Canvas(engine);
        var texture = new Texture2D(1280, 720);
        var raw = UiFactory.RawImage(canvas, "Screen", texture);
        raw.Transform.Stretch();
        // The image and the component share one texture object, so what Repaint writes is what the
        // canvas shows.
        raw.Object.AddComponent<Repaint>(r => r.Texture = texture);
    }

    /// <summary>Changes one row of the picture and asks for an upload, as a camera frame would.</summary>
    private sealed class Repaint : Component
    {
        public Texture2D? Texture;
        private int _row;

        protected override void Update()
        {
            // The texture must be set before the first Update; Upload does so in the AddComponent
            // callback.
            var t = Texture!;
            var value = (byte)(Engine.Time.FrameCount & 0xff);
            // A row is Width x 4 bytes: at width 1280, row 3 starts at byte 15,360 and is 5120
            // long. The fill value follows the frame count, so a row gets a new value when its
            // turn comes round again.
            t.RawData.Slice(_row * t.Width * 4, t.Width * 4).Fill(value);
            _row = (_row + 1) % t.Height;
            t.Apply();
        }
    }

    private static (double MeanUs, double P50Us, double P99Us, double BytesPerFrame) Measure(EngineHost engine, int frames)
    {
        // Thirty untimed steps let JIT compilation, first layout and first allocations happen
        // before the count begins.
        for (var i = 0; i < 30; i++) engine.Step();
        var times = new double[frames];
        // The times array is allocated and old garbage collected before the baseline is read, so
        // neither weighs on the measured frames.
        GC.Collect();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            engine.Step();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        Array.Sort(times);
        // Sorting makes the percentiles plain indexes: for 2000 frames p50 is entry 1000 and p99
        // entry 1980. At least one frame is needed for them to exist.
        return (times.Average(), times[frames / 2], times[(int)(frames * 0.99)], bytes);
    }

    private static void Report(string name, (double MeanUs, double P50Us, double P99Us, double BytesPerFrame) r) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-34} mean {r.MeanUs,9:F1} us  p50 {r.P50Us,9:F1} us  p99 {r.P99Us,9:F1} us  {r.BytesPerFrame / 1024,8:F1} KiB allocated/frame"));
}
