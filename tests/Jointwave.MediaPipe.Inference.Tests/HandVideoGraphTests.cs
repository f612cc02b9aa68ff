using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Hands;

namespace Jointwave.MediaPipe.Inference.Tests;

/// <summary>The video effect graph draws the tracked hand into the camera frame, in the frame's own layout.</summary>
public class HandVideoGraphTests
{
    private static readonly Lazy<bool> Prepared = new(() =>
    {
        HandTrackingCalculators.Register();
        TestFiles.PrepareModels("jointwave-hand-video-tests", HandModels.Sha256.Keys);
        return true;
    });

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(270)]
    public void DrawsTheHandWhereItIsInTheFrameWhateverTheCameraTurn(int clockwiseTurn)
    {
        _ = Prepared.Value;
        // The camera delivers the board picture turned clockwise; turning it back counterclockwise makes it upright.
        var turned = TestFiles.RotatedClockwise(TestFiles.HandHoldingBoard(), clockwiseTurn);
        var frame = PoseCalculators.ToImageFrame(turned);
        var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(TestFiles.AssetPath("hand_tracking_video_cpu.txt")))!;
        using var graph = new CalculatorGraph();
        graph.Initialize(config).ThrowIfNotOk();
        using var output = new OutputStream<ImageFrame>(graph, "output_video", observeTimestampBounds: true);
        output.StartPolling().ThrowIfNotOk();
        var sides = new SidePacket();
        sides.Emplace("input_rotation", clockwiseTurn);
        sides.Emplace("input_horizontally_flipped", false);
        sides.Emplace("input_vertically_flipped", false);
        sides.Emplace("output_rotation", (360 - clockwiseTurn) % 360);
        sides.Emplace("num_hands", 2);
        graph.StartRun(sides).ThrowIfNotOk();
        graph.AddPacketToInputStream("input_video", Packet.Of(frame, 1000)).ThrowIfNotOk();
        Assert.True(output.TryGetNext(out var drawn, allowBlock: true));
        graph.CloseAllPacketSources();
        graph.WaitUntilDone().ThrowIfNotOk();

        Assert.NotNull(drawn);
        Assert.Equal((ImageFormat.Srgba, frame.Width, frame.Height, frame.Width * 4), (drawn!.Format, drawn.Width, drawn.Height, drawn.WidthStep));
        // Every pixel that changed lies on the hand (its box in the upright picture, carried into the turned frame).
        var before = frame.PixelData;
        var after = drawn.PixelData;
        int changed = 0;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                int i = (y * frame.Width + x) * 3, j = (y * frame.Width + x) * 4;
                if (after[j] == before[i] && after[j + 1] == before[i + 1] && after[j + 2] == before[i + 2] && after[j + 3] == 255) continue;
                changed++;
                var (ux, uy) = Upright(x, y, clockwiseTurn, frame.Width, frame.Height);
                Assert.True(ux is >= 360 and <= 545 && uy is >= 170 and <= 380, $"pixel ({x}, {y}) of the turned frame, ({ux}, {uy}) upright, changed off the hand");
            }
        Assert.True(changed > 500, $"only {changed} pixels were drawn");
    }

    [Fact]
    public void OutputPicturesLetGoOfTakeLaterPicturesAndAKeptOneStaysAsItCame()
    {
        _ = Prepared.Value;
        var board = PoseCalculators.ToImageFrame(TestFiles.HandHoldingBoard());
        var blank = PoseGraphSupport.Empty(board.Width, board.Height);
        var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(TestFiles.AssetPath("hand_tracking_video_cpu.txt")))!;
        using var graph = new CalculatorGraph();
        graph.Initialize(config).ThrowIfNotOk();
        // The first picture (of the board) is kept; the rest, of the board and of a blank picture by turns, are let
        // go of once read, so their buffers take later pictures.
        using var reader = new KeptMaskReader(graph, "output_video", MeanOf);
        var sides = new SidePacket();
        sides.Emplace("input_rotation", 0);
        sides.Emplace("input_horizontally_flipped", false);
        sides.Emplace("input_vertically_flipped", false);
        sides.Emplace("output_rotation", 0);
        sides.Emplace("num_hands", 2);
        graph.StartRun(sides).ThrowIfNotOk();
        const int Frames = 20;
        byte[]? asItCame = null;
        for (int n = 0; n < Frames; n++)
        {
            graph.AddPacketToInputStream("input_video", Packet.Of(n % 2 == 0 ? board : blank, 1000 * (n + 1))).ThrowIfNotOk();
            Assert.True(reader.Delivered.Wait(TimeSpan.FromSeconds(60)), $"no picture for frame {n}");
            asItCame ??= reader.Kept!.CopyPixels();
        }
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();

        // The pictures differ by turns, so a kept picture written over by a later one would show it.
        var means = reader.Measures;
        Assert.All(means.Where((_, n) => n % 2 == 1), m => Assert.Equal((128 * 3 + 255) / 4f, m, 0.01f));
        Assert.All(means.Where((_, n) => n % 2 == 0), m => Assert.Equal(means[0], m, 0.01f));
        Assert.Equal(asItCame, reader.Kept!.CopyPixels());
        // Each fresh picture would be 1.2 MB; reused, the frames after the first on each thread take far less than a
        // handful of pictures in all.
        long bytes = reader.AllocatedBytes;
        Assert.True(bytes < 4L * board.Width * board.Height * 4, $"{bytes / 1024} KiB taken over {Frames} frames");
        reader.Kept.Release();
    }

    /// <summary>The mean byte of a picture, read in place.</summary>
    private static float MeanOf(ImageFrame picture)
    {
        long sum = 0;
        foreach (var b in picture.PixelData) sum += b;
        return (float)sum / picture.PixelData.Length;
    }

    /// <summary>Where a pixel of the frame turned clockwise by <paramref name="turn"/> sits in the 640 x 480 upright picture.</summary>
    private static (int X, int Y) Upright(int x, int y, int turn, int width, int height) => turn switch
    {
        90 => (y, width - 1 - x),
        180 => (width - 1 - x, height - 1 - y),
        270 => (height - 1 - y, x),
        _ => (x, y),
    };
}
