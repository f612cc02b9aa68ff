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

    /// <summary>Where a pixel of the frame turned clockwise by <paramref name="turn"/> sits in the 640 x 480 upright picture.</summary>
    private static (int X, int Y) Upright(int x, int y, int turn, int width, int height) => turn switch
    {
        90 => (y, width - 1 - x),
        180 => (width - 1 - x, height - 1 - y),
        270 => (height - 1 - y, x),
        _ => (x, y),
    };
}
