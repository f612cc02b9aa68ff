using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Jointwave.MediaPipe.Inference.Tests;

/// <summary>
/// The segmentation masks of the pose and holistic graphs come from a pool: a mask its reader keeps
/// is never written over, and the masks let go of take later masks instead of fresh memory.
/// </summary>
public sealed class PooledMaskTests
{
    public static TheoryData<string> Graphs() => new() { PoseGraphSupport.ConfigFile, "holistic_tracking_cpu.txt" };

    /// <summary>The footballer stretched to a camera's 1280 x 720, as he is or mirrored.</summary>
    private static ImageFrame Footballer(bool mirrored)
    {
        using var bgr = Cv2.ImRead(Path.Combine(TestFiles.TestData, "messi5.jpg"));
        using var large = new Mat();
        Cv2.Resize(bgr, large, new Size(1280, 720));
        if (mirrored) Cv2.Flip(large, large, FlipMode.Y);
        return PoseGraphSupport.ToFrame(TestFiles.FromBgr(large));
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void A_mask_kept_by_its_reader_stays_as_it_came_while_later_masks_reuse_the_released_ones(string configFile)
    {
        using var graph = configFile == PoseGraphSupport.ConfigFile ? PoseGraph() : HolisticGraphTests.NewGraph();
        // The first mask is kept; the rest, of the footballer as he is and mirrored by turns, are let go of once
        // read, so their buffers take later masks.
        using var reader = new KeptMaskReader(graph, "segmentation_mask", LeftHalfShare);
        var sides = PoseGraphSupport.SidePackets(segmentation: true);
        // Smoothed, so that each mask is also blended with the one before it in its reused buffer.
        sides.Set("smooth_segmentation", Packet.Of(true));
        if (configFile != PoseGraphSupport.ConfigFile) sides.Emplace("refine_face_landmarks", false);
        graph.StartRun(sides).ThrowIfNotOk();
        var pictures = new[] { Footballer(mirrored: false), Footballer(mirrored: true) };
        const int Frames = 24;
        float[]? asItCame = null;
        for (int n = 0; n < Frames; n++)
        {
            graph.AddPacketToInputStream("input_video", Packet.Of(pictures[n % 2], 100_000 * (n + 1))).ThrowIfNotOk();
            // One frame at a time, wholly done (holistic lets a frame in only once the one before is), so none is dropped.
            graph.WaitUntilIdle().ThrowIfNotOk();
            Assert.True(reader.Delivered.Wait(0), $"no mask for frame {n}");
            asItCame ??= reader.Kept!.CopyFloats();
            Assert.True(MemoryMarshal.Cast<byte, float>(reader.Kept!.PixelData).SequenceEqual(asItCame), $"the kept mask changed at frame {n}");
        }
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();

        // The person stands left of the middle, then right of it: a kept mask written over by a
        // later one would show it.
        var lefts = reader.Measures;
        Assert.Equal(Frames, lefts.Count);
        Assert.All(lefts.Where((_, n) => n % 2 == 0), share => Assert.True(share > 0.5f, $"the person is not on the left ({share})"));
        Assert.All(lefts.Where((_, n) => n % 2 == 1), share => Assert.True(share < 0.5f, $"the mirrored person is not on the right ({share})"));
        // A fresh mask is 3.5 MiB; reused, the frames after the first on each thread take a small
        // part of that each (the model's 256 x 256 crop of the mask and the results).
        long bytes = reader.AllocatedBytes;
        long maskBytes = 1280 * 720 * sizeof(float);
        Assert.True(bytes < Frames * maskBytes / 4, $"{bytes / 1024} KiB taken over {Frames} frames");
        reader.Kept!.Release();
    }

    private static CalculatorGraph PoseGraph()
    {
        var graph = new CalculatorGraph();
        graph.Initialize(PoseGraphSupport.Expanded(PoseGraphSupport.LoadConfig())).ThrowIfNotOk();
        return graph;
    }

    /// <summary>The share of the mask's weight in the picture's left half, read in place (a copy would take a mask's worth of memory).</summary>
    private static float LeftHalfShare(ImageFrame mask)
    {
        var values = MemoryMarshal.Cast<byte, float>(mask.PixelData);
        double left = 0, all = 0;
        for (int y = 0; y < mask.Height; y++)
        {
            var row = values.Slice(y * mask.Width, mask.Width);
            for (int x = 0; x < row.Length; x++)
            {
                all += row[x];
                if (x < row.Length / 2) left += row[x];
            }
        }
        return (float)(left / all);
    }
}
