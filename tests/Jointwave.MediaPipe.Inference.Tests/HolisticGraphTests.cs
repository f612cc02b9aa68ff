using Jointwave.MediaPipe.Inference.Faces;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.MediaPipe.Inference.Hands;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Tests;

using VisionLandmark = Jointwave.MediaPipe.Inference.Vision.NormalizedLandmark;
using VisionRect = Jointwave.MediaPipe.Inference.Vision.NormalizedRect;

/// <summary>The holistic graph from its configuration file with the published models, on public photos.</summary>
public sealed class HolisticGraphTests
{
    private static readonly Lazy<bool> Prepared = new(() =>
    {
        HolisticCalculators.Register();
        var cache = TestFiles.ProcessFolder("jointwave-holistic-tests");
        var manager = new LocalResourceManager(TestFiles.Assets, cache);
        Task.WaitAll(new[] { PoseModels.Detector, PoseModels.LandmarkLite, PoseModels.LandmarkFull, PoseModels.LandmarkHeavy,
                FaceLandmarkModels.Landmark, FaceLandmarkModels.LandmarkWithAttention, HandModels.LandmarkFull, HandModels.Recrop }
            .Select(n => manager.PrepareAssetAsync(n, overwrite: false)).ToArray());
        return true;
    });

    /// <summary>A graph from the configuration file, initialised, with the models prepared.</summary>
    internal static CalculatorGraph NewGraph()
    {
        _ = Prepared.Value;
        var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(TestFiles.AssetPath("holistic_tracking_cpu.txt")))!;
        var graph = new CalculatorGraph();
        graph.Initialize(config).ThrowIfNotOk();
        return graph;
    }

    /// <summary>The side packets for upright pictures, without turning the results.</summary>
    private static SidePacket Sides(int complexity, bool smooth, bool segmentation, bool refineFace)
    {
        var sides = PoseCalculators.UprightSidePackets(complexity, smooth, segmentation, smoothSegmentation: false);
        sides.Emplace("refine_face_landmarks", refineFace);
        return sides;
    }

    internal sealed record Results(NormalizedLandmarkList? Pose, NormalizedLandmarkList? Face, NormalizedLandmarkList? LeftHand,
        NormalizedLandmarkList? RightHand, LandmarkList? World, ImageFrame? Mask, NormalizedRect? Roi);

    internal static Results Run(ImageBuffer picture, int complexity, bool refineFace)
    {
        using var graph = NewGraph();
        OutputStream<T> Stream<T>(string name) where T : class => new(graph, name, observeTimestampBounds: true, timeoutMicrosec: 60_000_000);
        using var pose = Stream<NormalizedLandmarkList>("pose_landmarks");
        using var face = Stream<NormalizedLandmarkList>("face_landmarks");
        using var left = Stream<NormalizedLandmarkList>("left_hand_landmarks");
        using var right = Stream<NormalizedLandmarkList>("right_hand_landmarks");
        using var world = Stream<LandmarkList>("pose_world_landmarks");
        using var mask = Stream<ImageFrame>("segmentation_mask");
        using var roi = Stream<NormalizedRect>("pose_roi");
        pose.StartPolling().ThrowIfNotOk();
        face.StartPolling().ThrowIfNotOk();
        left.StartPolling().ThrowIfNotOk();
        right.StartPolling().ThrowIfNotOk();
        world.StartPolling().ThrowIfNotOk();
        mask.StartPolling().ThrowIfNotOk();
        roi.StartPolling().ThrowIfNotOk();
        var sides = Sides(complexity, smooth: false, segmentation: true, refineFace: refineFace);
        graph.StartRun(sides).ThrowIfNotOk();
        graph.AddPacketToInputStream("input_video", Packet.Of(PoseGraphSupport.ToFrame(picture), 1000)).ThrowIfNotOk();
        pose.TryGetNext(out var p, allowBlock: true);
        face.TryGetNext(out var f, allowBlock: true);
        left.TryGetNext(out var l, allowBlock: true);
        right.TryGetNext(out var r, allowBlock: true);
        world.TryGetNext(out var w, allowBlock: true);
        mask.TryGetNext(out var m, allowBlock: true);
        roi.TryGetNext(out var o, allowBlock: true);
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
        return new Results(p, f, l, r, w, m, o);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_astronaut_gets_her_pose_and_face_from_every_pose_model(int complexity, bool refineFace)
    {
        var astronaut = TestFiles.LoadRgb(Path.Combine(TestFiles.TestData, "astronaut.png"));
        var r = Run(astronaut, complexity, refineFace);
        Assert.Equal(33, r.Pose!.Landmark.Count);
        Assert.Equal(33, r.World!.Landmark.Count);
        Assert.NotNull(r.Mask);
        Assert.NotNull(r.Roi);
        var face = r.Face!.Landmark;
        Assert.Equal(refineFace ? 478 : 468, face.Count);
        // Her face lies in x 150 to 300, y 30 to 200 of the 512-pixel photo.
        Assert.All(face, l =>
        {
            Assert.InRange(l.X * 512, 150, 300);
            Assert.InRange(l.Y * 512, 30, 200);
        });
    }

    [Fact]
    public void The_footballer_gets_his_face_and_both_hands_where_they_are()
    {
        // messi5.jpg, 548 x 342: his face lies in x 215 to 265, y 85 to 145; his left hand (on the
        // picture's right) in x 330 to 395, y 140 to 185; his right hand, raised, in x 60 to 115, y 80 to 115.
        var r = Run(TestFiles.Messi(), 1, false);
        Assert.Equal(33, r.Pose!.Landmark.Count);
        AssertWithin(r.Face!, 468, 215, 85, 265, 145);
        AssertWithin(r.LeftHand!, 21, 330, 140, 395, 185);
        AssertWithin(r.RightHand!, 21, 60, 80, 115, 115);

        static void AssertWithin(NormalizedLandmarkList list, int count, int x0, int y0, int x1, int y1)
        {
            Assert.Equal(count, list.Landmark.Count);
            Assert.All(list.Landmark, l =>
            {
                Assert.InRange(l.X * 548, x0, x1);
                Assert.InRange(l.Y * 342, y0, y1);
            });
        }
    }

    [Fact]
    public void A_caller_that_sends_each_frame_once_the_face_came_gets_every_frame_answered()
    {
        // The flow limiter drops a frame that comes while the graph is busy: the graph must count
        // as done before the face reaches its reader, or the next frame would be dropped.
        using var graph = NewGraph();
        using var face = new OutputStream<NormalizedLandmarkList>(graph, "face_landmarks", observeTimestampBounds: true);
        using var answered = new SemaphoreSlim(0);
        face.AddListener((_, _) => answered.Release());
        var sides = Sides(0, smooth: true, segmentation: false, refineFace: false);
        graph.StartRun(sides).ThrowIfNotOk();
        var frame = PoseGraphSupport.ToFrame(TestFiles.Messi());
        for (int i = 1; i <= 4; i++)
        {
            graph.AddPacketToInputStream("input_video", Packet.Of(frame, 1000 * i)).ThrowIfNotOk();
            Assert.True(answered.Wait(TimeSpan.FromSeconds(30)), $"frame {i} got no face");
        }
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
    }

    /// <summary>
    /// The mean x (pixels) of the face and of each hand in each frame of a still footballer who
    /// jumps <paramref name="jump"/> pixels to the right in every other frame, at 30 frames a second.
    /// </summary>
    internal static List<(float Face, float Left, float Right)> JitteredParts(bool smooth, int jump, int frames)
    {
        using var graph = NewGraph();
        OutputStream<NormalizedLandmarkList> Stream(string name) => new(graph, name, observeTimestampBounds: true, timeoutMicrosec: 60_000_000);
        using var face = Stream("face_landmarks");
        using var left = Stream("left_hand_landmarks");
        using var right = Stream("right_hand_landmarks");
        face.StartPolling().ThrowIfNotOk();
        left.StartPolling().ThrowIfNotOk();
        right.StartPolling().ThrowIfNotOk();
        var sides = Sides(1, smooth: smooth, segmentation: false, refineFace: false);
        graph.StartRun(sides).ThrowIfNotOk();
        var path = Path.Combine(TestFiles.TestData, "messi5.jpg");
        var pictures = new[] { PoseGraphSupport.ToFrame(TestFiles.LoadShifted(path, 0)), PoseGraphSupport.ToFrame(TestFiles.LoadShifted(path, jump)) };
        var result = new List<(float, float, float)>();
        float MeanX(OutputStream<NormalizedLandmarkList> stream)
        {
            Assert.True(stream.TryGetNext(out var list, allowBlock: true) && list is not null, "a part was lost");
            return list!.Landmark.Average(l => l.X) * 548;
        }
        for (int i = 0; i < frames; i++)
        {
            graph.AddPacketToInputStream("input_video", Packet.Of(pictures[i % 2], 33_333L * (i + 1))).ThrowIfNotOk();
            result.Add((MeanX(face), MeanX(left), MeanX(right)));
        }
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
        return result;
    }

    [Fact]
    public void Smoothing_calms_the_face_and_hands_of_a_jittering_picture_and_off_they_follow_it()
    {
        // Three pixels: a sixteenth of the face's width, about what a camera's noise makes the models' answers jitter.
        const int jump = 3;
        float MeanStep(List<(float Face, float Left, float Right)> parts, Func<(float Face, float Left, float Right), float> part) =>
            parts.Skip(4).Zip(parts.Skip(5)).Average(p => MathF.Abs(part(p.Second) - part(p.First)));
        var raw = JitteredParts(smooth: false, jump, 14);
        var smoothed = JitteredParts(smooth: true, jump, 14);
        foreach (var (name, part) in new (string, Func<(float Face, float Left, float Right), float>)[]
                 { ("face", p => p.Face), ("left hand", p => p.Left), ("right hand", p => p.Right) })
        {
            // Without smoothing each part jumps with the picture; smoothed, it moves much less (about half
            // as much: at 15 jumps a second the filter takes some of the jumping for movement).
            float rawStep = MeanStep(raw, part), smoothedStep = MeanStep(smoothed, part);
            Assert.InRange(rawStep, jump * 0.4f, jump * 1.6f);
            Assert.True(smoothedStep < rawStep * 0.7f, $"the smoothed {name} moves {smoothedStep:F2} px a frame, against {rawStep:F2} px unsmoothed");
            // Both stay where the part is.
            Assert.InRange(part(smoothed[^1]) - part(raw[^1]), -jump * 1.5f, jump * 1.5f);
        }
    }

    [Fact]
    public void The_face_and_hands_are_first_looked_for_where_the_pose_puts_them_then_where_their_own_landmarks_were()
    {
        using var graph = NewGraph();
        OutputStreamPoller Poll(string name) => graph.AddOutputStreamPoller(name).Value;
        var streams = new[] { "upright_pose", "face_rects", "left_hand_rects", "right_hand_rects", "face_landmarks", "left_hand_landmarks", "right_hand_landmarks" }
            .ToDictionary(n => n, Poll);
        var sides = Sides(1, smooth: false, segmentation: false, refineFace: false);
        graph.StartRun(sides).ThrowIfNotOk();
        var frame = PoseGraphSupport.ToFrame(TestFiles.Messi());
        for (int i = 1; i <= 3; i++)
        {
            graph.AddPacketToInputStream("input_video", Packet.Of(frame, 33_333L * i)).ThrowIfNotOk();
            graph.WaitUntilIdle().ThrowIfNotOk();
        }
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
        var got = streams.ToDictionary(s => s.Key, s =>
        {
            var packets = new List<Packet>();
            while (s.Value.TryNext(out var p)) packets.Add(p);
            return packets;
        });
        Assert.All(got.Values, packets => Assert.Equal(3, packets.Count));

        const int w = 548, h = 342;
        var pose = got["upright_pose"][0].Get<LandmarkRun>().Output.Landmarks;
        Assert.Equal<VisionRect?>(BodyRegions.Face(pose, w, h), Region(got["face_rects"][0]));
        Assert.NotEqual<VisionRect?>(BodyRegions.Hand(pose, left: true, w, h), Region(got["left_hand_rects"][0])); // placed again by the recrop model
        foreach (int k in new[] { 1, 2 })
        {
            AssertClose(FaceRegions.FromLandmarks(Landmarks(got["face_landmarks"][k - 1]), w, h), Region(got["face_rects"][k]));
            AssertClose(HandRegions.FromLandmarks(Landmarks(got["left_hand_landmarks"][k - 1]), w, h), Region(got["left_hand_rects"][k]));
            AssertClose(HandRegions.FromLandmarks(Landmarks(got["right_hand_landmarks"][k - 1]), w, h), Region(got["right_hand_rects"][k]));
        }
        // Tracked, the face stays in its place (x 215 to 265, y 85 to 145).
        Assert.All(Landmarks(got["face_landmarks"][2]), l =>
        {
            Assert.InRange(l.X * w, 215, 265);
            Assert.InRange(l.Y * h, 85, 145);
        });

        static VisionRect Region(Packet p) => Assert.Single(p.Get<RegionSet>().Regions);
        static VisionLandmark[] Landmarks(Packet p) =>
            p.Get<MediaPipe.NormalizedLandmarkList>().Landmark.Select(l => new VisionLandmark(l.X, l.Y, l.Z, l.Visibility, l.Presence)).ToArray();
        static void AssertClose(VisionRect expected, VisionRect actual)
        {
            Assert.Equal(expected.XCenter, actual.XCenter, 1e-4f);
            Assert.Equal(expected.YCenter, actual.YCenter, 1e-4f);
            Assert.Equal(expected.Width, actual.Width, 1e-4f);
            Assert.Equal(expected.Height, actual.Height, 1e-4f);
            Assert.Equal(expected.Rotation, actual.Rotation, 1e-4f);
        }
    }

    [Theory]
    // Tracked centre (x, y) against a pose region centred at (0.5, 0.5), 0.2 wide and high on a square picture.
    [InlineData(0.5f, 0.5f, true, true, true)]     // where the pose puts it: tracked
    [InlineData(0.59f, 0.5f, true, true, true)]    // within half the pose region's side
    [InlineData(0.5f, 0.62f, true, true, false)]   // beyond it: the pose's region
    [InlineData(0.9f, 0.9f, true, false, true)]    // the pose has no region: tracked
    [InlineData(0f, 0f, false, true, false)]       // lost: the pose's region
    public void A_tracked_region_is_kept_while_the_pose_agrees(float x, float y, bool hasTracked, bool hasPose, bool keepsTracked)
    {
        var tracked = new VisionRect(x, y, 0.1f, 0.1f, 0.3f);
        var fromPose = new VisionRect(0.5f, 0.5f, 0.2f, 0.2f, 0);
        var (region, isTracked) = BodyRegions.Choose(hasTracked ? tracked : null, hasPose ? fromPose : null, 400, 400);
        Assert.Equal(keepsTracked, isTracked);
        Assert.Equal<VisionRect?>(keepsTracked ? tracked : fromPose, region);
    }

    [Fact]
    public void Frames_without_a_body_do_not_keep_the_next_frames_out()
    {
        // The next frame is let in once the body of the one before is tracked; frames with no body
        // to track must count as passed, or every frame after them would be dropped.
        using var graph = NewGraph();
        using var face = new OutputStream<NormalizedLandmarkList>(graph, "face_landmarks", observeTimestampBounds: true);
        using var answered = new SemaphoreSlim(0);
        face.AddListener((_, e) => { if (e.value is not null) answered.Release(); });
        var sides = Sides(0, smooth: true, segmentation: false, refineFace: false);
        graph.StartRun(sides).ThrowIfNotOk();
        var blank = PoseGraphSupport.ToFrame(new ImageBuffer(new byte[256 * 256 * 3], 256, 256, PixelFormat.Rgb24));
        for (int i = 1; i <= 2; i++)
        {
            graph.AddPacketToInputStream("input_video", Packet.Of(blank, 1000 * i)).ThrowIfNotOk();
            graph.WaitUntilIdle().ThrowIfNotOk();
        }
        graph.AddPacketToInputStream("input_video", Packet.Of(PoseGraphSupport.ToFrame(TestFiles.Messi()), 3000)).ThrowIfNotOk();
        Assert.True(answered.Wait(TimeSpan.FromSeconds(30)), "the footballer after two blank frames got no face");
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
    }

    [Fact]
    public void Frames_sent_faster_than_they_are_done_come_out_in_order_each_with_its_own_face()
    {
        // The footballer leaves (blank frames) and comes back, frames sent without waiting, so
        // two are in the graph at once and others are dropped: every stream must keep the order of
        // the frames, give each frame once, give a face only to a frame that shows one and with
        // that frame's body, and the run must end when the input does.
        using var graph = NewGraph();
        var seen = new Dictionary<string, List<long>>();
        var streams = new List<IDisposable>();
        foreach (var name in new[] { "pose_landmarks", "face_landmarks", "left_hand_landmarks", "right_hand_landmarks" })
        {
            var stream = new OutputStream<NormalizedLandmarkList>(graph, name);
            var times = seen[name] = [];
            stream.AddListener((_, e) => { lock (times) times.Add(e.Timestamp.Value); });
            streams.Add(stream);
        }
        graph.StartRun(Sides(0, smooth: true, segmentation: false, refineFace: false)).ThrowIfNotOk();
        var messi = TestFiles.Messi();
        var footballer = PoseGraphSupport.ToFrame(messi);
        var blank = PoseGraphSupport.ToFrame(new ImageBuffer(new byte[messi.Data.Length], messi.Width, messi.Height, messi.Format));
        var shown = new HashSet<long>();
        long time = 0;
        int FacesSince(long from)
        {
            lock (seen["face_landmarks"]) return seen["face_landmarks"].Count(t => t > from);
        }
        // Sends the footballer without waiting until two of these frames got their face.
        void SendUntilFound()
        {
            long from = time;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (FacesSince(from) < 2)
            {
                Assert.True(DateTime.UtcNow < deadline, "the footballer was not found");
                shown.Add(time += 1000);
                graph.AddPacketToInputStream("input_video", Packet.Of(footballer, time)).ThrowIfNotOk();
                Thread.Sleep(2);
            }
        }
        SendUntilFound();
        // He leaves: blank frames, the last ones once the graph is idle, so they are surely looked at.
        for (int i = 0; i < 20; i++)
        {
            graph.AddPacketToInputStream("input_video", Packet.Of(blank, time += 1000)).ThrowIfNotOk();
            Thread.Sleep(2);
        }
        long left = time;
        for (int i = 0; i < 2; i++)
        {
            graph.WaitUntilIdle().ThrowIfNotOk();
            graph.AddPacketToInputStream("input_video", Packet.Of(blank, time += 1000)).ThrowIfNotOk();
        }
        graph.WaitUntilIdle().ThrowIfNotOk();
        SendUntilFound();
        graph.CloseAllPacketSources().ThrowIfNotOk();
        graph.WaitUntilDone().ThrowIfNotOk();
        foreach (var s in streams) s.Dispose();

        foreach (var (name, times) in seen)
            Assert.True(times.Zip(times.Skip(1)).All(p => p.First < p.Second), $"{name} out of order or twice: {string.Join(", ", times)}");
        var pose = seen["pose_landmarks"];
        var face = seen["face_landmarks"];
        Assert.NotEmpty(face);
        Assert.All(face, t => Assert.Contains(t, shown));
        Assert.All(face, t => Assert.Contains(t, pose));
        Assert.All(pose, t => Assert.Contains(t, shown));
        // He came back after leaving and was found again.
        Assert.Contains(face, t => t > left);
    }

    [Fact]
    public async Task A_run_cancelled_while_two_frames_are_in_the_graph_ends()
    {
        using var graph = NewGraph();
        using var face = new OutputStream<NormalizedLandmarkList>(graph, "face_landmarks");
        using var answered = new SemaphoreSlim(0);
        face.AddListener((_, _) => answered.Release());
        graph.StartRun(Sides(1, smooth: true, segmentation: true, refineFace: true)).ThrowIfNotOk();
        var frame = PoseGraphSupport.ToFrame(TestFiles.Messi());
        long time = 0;
        graph.AddPacketToInputStream("input_video", Packet.Of(frame, time += 1000)).ThrowIfNotOk();
        Assert.True(answered.Wait(TimeSpan.FromSeconds(60)), "the first frame got no face");
        // Frames sent without waiting keep the next body and this frame's face and hands busy at once.
        for (int i = 0; i < 30; i++)
        {
            graph.AddPacketToInputStream("input_video", Packet.Of(frame, time += 1000)).ThrowIfNotOk();
            Thread.Sleep(1);
        }
        graph.Cancel();
        var status = await Task.Run(graph.WaitUntilDone).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(StatusCode.Cancelled, status.Code);
    }

    [Fact]
    public void A_blank_picture_gives_nothing()
    {
        var blank = new ImageBuffer(new byte[256 * 256 * 3], 256, 256, PixelFormat.Rgb24);
        Assert.Equal(new Results(null, null, null, null, null, null, null), Run(blank, 1, false));
    }
}
