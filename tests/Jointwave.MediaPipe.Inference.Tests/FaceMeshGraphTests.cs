/*
 * Runs the face mesh graph described by face_mesh_cpu.txt and checks what it gives for known
 * pictures. Each test goes through Run, which forces the one-time Prepared step, builds a fresh
 * graph, attaches four output readers, starts the run with its side packets, and then alternates
 * between pushing one frame and reading one result from each output. The results come back as one
 * Results record per frame, and the tests scale the relative coordinates by Size to compare them
 * in pixels. Graphs are not shared between tests, so tracking starts anew in each Run call.
 */
using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Tests;

/// <summary>The face mesh graph from its configuration file with the published models, on scikit-image's astronaut (512 x 512).</summary>
public sealed class FaceMeshGraphTests
{
    private const int Size = 512;

    /// <summary>
    /// The value itself carries nothing; reading it triggers the body once for the whole class.
    /// Lazy also keeps an exception thrown here, so if a model cannot be prepared, later tests that
    /// read it fail with the same error instead of trying again.
    /// </summary>
    private static readonly Lazy<bool> Prepared = new(() =>
    {
        FaceMeshCalculators.Register();
        var cache = TestFiles.ProcessFolder("jointwave-face-mesh-tests");
        var manager = new LocalResourceManager(TestFiles.Assets, cache);
        Task.WaitAll(
            manager.PrepareAssetAsync(FaceModels.ShortRange, overwrite: false),
            manager.PrepareAssetAsync(FaceLandmarkModels.Landmark, overwrite: false),
            manager.PrepareAssetAsync(FaceLandmarkModels.LandmarkWithAttention, overwrite: false));
        return true;
    });

    /// <summary>
    /// One frame's outputs. A null list means the stream gave no packet for that frame, which the
    /// tests tell apart from a list with entries.
    /// </summary>
    private sealed record Results(List<Detection>? Detections, List<NormalizedLandmarkList>? Landmarks,
        List<NormalizedRect>? RectsFromLandmarks, List<NormalizedRect>? RectsFromDetections);

    /// <summary>Some frames of one picture through a fresh graph; the four outputs of each frame.</summary>
    private static List<Results> Run(ImageBuffer picture, int numFaces, bool withAttention, int frames) =>
        Run([picture], numFaces, withAttention, frames, 1000);

    /// <summary>Frames of the pictures in turn, <paramref name="step"/> microseconds apart, through a fresh graph.</summary>
    private static List<Results> Run(IReadOnlyList<ImageBuffer> pictures, int numFaces, bool withAttention, int frames, long step)
    {
        _ = Prepared.Value;
        var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(TestFiles.AssetPath("face_mesh_cpu.txt")))!;
        using var graph = new CalculatorGraph();
        graph.Initialize(config).ThrowIfNotOk();
        // Observing timestamp bounds lets a blocking read return for a frame that yields no
        // packet; without it the read would wait for the next real one. The limit is in
        // microseconds, so 60_000_000 is one minute.
        using var detections = new OutputStream<List<Detection>>(graph, "face_detections", observeTimestampBounds: true, timeoutMicrosec: 60_000_000);
        using var landmarks = new OutputStream<List<NormalizedLandmarkList>>(graph, "multi_face_landmarks", observeTimestampBounds: true, timeoutMicrosec: 60_000_000);
        using var fromLandmarks = new OutputStream<List<NormalizedRect>>(graph, "face_rects_from_landmarks", observeTimestampBounds: true, timeoutMicrosec: 60_000_000);
        using var fromDetections = new OutputStream<List<NormalizedRect>>(graph, "face_rects_from_detections", observeTimestampBounds: true, timeoutMicrosec: 60_000_000);
        // Polling has to start before StartRun, because output readers cannot be attached to a
        // graph that is already running.
        detections.StartPolling().ThrowIfNotOk();
        landmarks.StartPolling().ThrowIfNotOk();
        fromLandmarks.StartPolling().ThrowIfNotOk();
        fromDetections.StartPolling().ThrowIfNotOk();
        // Side packets hold for the whole run, so another face count or model choice needs another
        // graph.
        var sides = new SidePacket();
        sides.Emplace("input_rotation", 0);
        sides.Emplace("input_horizontally_flipped", false);
        sides.Emplace("input_vertically_flipped", false);
        sides.Emplace("num_faces", numFaces);
        sides.Emplace("with_attention", withAttention);
        graph.StartRun(sides).ThrowIfNotOk();
        var results = new List<Results>();
        for (int i = 0; i < frames; i++)
        {
            // Timestamps on a stream must strictly increase, hence i + 1: a step of 33_333 gives
            // 33_333, 66_666, 99_999. With two pictures the index runs 0, 1, 0, 1.
            graph.AddPacketToInputStream("input_video", Packet.Of(PoseGraphSupport.ToFrame(pictures[i % pictures.Count]), step * (i + 1))).ThrowIfNotOk();
            // Exactly one read per output and frame keeps the four streams in step; a skipped read
            // would pair later results with the wrong frame.
            detections.TryGetNext(out var d, allowBlock: true);
            landmarks.TryGetNext(out var l, allowBlock: true);
            fromLandmarks.TryGetNext(out var fl, allowBlock: true);
            fromDetections.TryGetNext(out var fd, allowBlock: true);
            results.Add(new Results(d, l, fl, fd));
        }
        // Closing the inputs is what lets WaitUntilDone return, and its status brings out errors
        // raised inside the graph during the run.
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
        return results;
    }

    /// <summary>
    /// The attention model adds ten points to the 468 of the plain mesh, at indices 468 to 477; the
    /// iris checks below read two of them.
    /// </summary>
    [Theory]
    [InlineData(false, 468)]
    [InlineData(true, 478)]
    public void FindsTheFaceThenTracksItFromItsLandmarks(bool withAttention, int count)
    {
        var astronaut = TestFiles.LoadRgb(Path.Combine(TestFiles.TestData, "astronaut.png"));
        var frames = Run(astronaut, 1, withAttention, 3);

        // The first frame detects the face; the next ones track it from the landmarks alone.
        var first = frames[0];
        Assert.Single(first.Detections!);
        Assert.Single(first.RectsFromDetections!);
        foreach (var frame in frames)
        {
            var face = Assert.Single(frame.Landmarks!).Landmark;
            Assert.Equal(count, face.Count);
            Assert.All(face, l =>
            {
                Assert.InRange(l.X * Size, 150, 300);
                Assert.InRange(l.Y * Size, 30, 200);
            });
            var rect = Assert.Single(frame.RectsFromLandmarks!);
            Assert.InRange(rect.XCenter * Size, 190, 250);
            Assert.InRange(rect.Width * Size, 150, 300);
            if (withAttention)
            {
                // The iris centres on her pupils, read off the photo at (204, 101) and (246, 103).
                Assert.InRange(face[468].X * Size, 201, 207);
                Assert.InRange(face[468].Y * Size, 98, 104);
                Assert.InRange(face[473].X * Size, 243, 249);
                Assert.InRange(face[473].Y * Size, 100, 106);
            }
        }
        Assert.All(frames.Skip(1), f => Assert.Null(f.Detections));
    }

    [Fact]
    public void TheLandmarksOfATrackedFaceAreSmoothedWhileItsNextRegionFollowsTheFace()
    {
        // The astronaut jumps 3 pixels to the right in every other frame, at 30 frames a second.
        const int jump = 3;
        var path = Path.Combine(TestFiles.TestData, "astronaut.png");
        var frames = Run([TestFiles.LoadShifted(path, 0), TestFiles.LoadShifted(path, jump)], 1, false, 14, 33_333);
        // Averaging X over the whole mesh reduces each frame to one horizontal position,
        // comparable with the region's centre.
        var landmarks = frames.Select(f => Assert.Single(f.Landmarks!).Landmark.Average(l => l.X) * Size).ToList();
        var regions = frames.Select(f => Assert.Single(f.RectsFromLandmarks!).XCenter * Size).ToList();
        // Mean absolute change between neighbouring frames, leaving out the first four so that the
        // start of tracking does not count. Zip stops at the shorter sequence, so 14 frames give 9
        // steps; positions 220, 223, 220 would give 3.
        static float MeanStep(List<float> x) => x.Skip(4).Zip(x.Skip(5)).Average(p => MathF.Abs(p.Second - p.First));
        // The region placed from the landmarks as found jumps with the picture; the landmarks given out much less.
        Assert.InRange(MeanStep(regions), jump * 0.5f, jump * 1.5f);
        // With a region that moves the full 3 pixels, the landmarks must average less than 2.1.
        Assert.True(MeanStep(landmarks) < MeanStep(regions) * 0.7f,
            $"the landmarks move {MeanStep(landmarks):F2} px a frame, the region {MeanStep(regions):F2} px");
    }

    [Fact]
    public void ABlankPictureOrNoFacesWantedGiveNothing()
    {
        var blank = new ImageBuffer(new byte[Size * Size * 3], Size, Size, PixelFormat.Rgb24);
        // Record equality compares lists by reference, which suffices here because each member is
        // expected to be null.
        Assert.All(Run(blank, 1, true, 2), f => Assert.Equal(new Results(null, null, null, null), f));
        var astronaut = TestFiles.LoadRgb(Path.Combine(TestFiles.TestData, "astronaut.png"));
        // Only the landmarks are checked for zero wanted faces; the other three outputs are left
        // open.
        Assert.All(Run(astronaut, 0, true, 2), f => Assert.Null(f.Landmarks));
    }
}
