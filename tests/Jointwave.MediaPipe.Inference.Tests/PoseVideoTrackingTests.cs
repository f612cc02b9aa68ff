using Jointwave.Devices.Images;
using Jointwave.Devices.Video;

namespace Jointwave.MediaPipe.Inference.Tests;

/// <summary>The moving clips of the sample photo, written once per test run at a small size.</summary>
public sealed class FootballerClips : IDisposable
{
    public const int Width = 640, Height = 360;
    public const double Fps = 30;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"jointwave-clips-{Environment.ProcessId}-{Guid.NewGuid():N}");
    private readonly Dictionary<string, string> _written = new();

    public string PhotoPath => Path.Combine(TestFiles.TestData, "messi5.jpg");

    public string Clip(string name)
    {
        lock (_written)
        {
            if (!_written.TryGetValue(name, out var path))
                _written[name] = path = TestClips.Write(PhotoPath, Path.Combine(_dir, name + ".mkv"), TestClips.Footballer[name], Width, Height, Fps);
            return path;
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The pose graph over moving video: it keeps the person through pans, zooms and cuts, lets go
/// when the person leaves and finds them again, and does not let guessed hidden parts pull the
/// region away on an upper-body shot. Where the person is, is known from the camera's moves and
/// the landmarks of the still photo.
/// </summary>
public class PoseVideoTrackingTests(FootballerClips clips) : IClassFixture<FootballerClips>
{
    private static readonly int[] BodyJoints = [0, 11, 12, 13, 14, 15, 16, 23, 24, 25, 26, 27, 28];
    private const int Nose = 0, LeftHip = 23, RightHip = 24;

    private static readonly Lazy<NormalizedLandmarkList> Still = new(() =>
    {
        using var run = new PoseGraphRun(ReadingMode.BoundPolls, PoseGraphSupport.SidePackets());
        return run.Push(PoseGraphSupport.Messi(), 0).Landmarks!;
    });

    private List<NormalizedLandmarkList?> Track(string clip, bool smooth)
    {
        using var reader = new VideoFileReader(clips.Clip(clip));
        using var run = new PoseGraphRun(ReadingMode.BoundPolls, PoseGraphSupport.SidePackets(smooth: smooth));
        var picture = new RgbaFrame();
        var results = new List<NormalizedLandmarkList?>();
        for (int i = 0; reader.TryReadNext(picture); i++)
        {
            var frame = new ImageFrame(ImageFormat.Srgba, picture.Width, picture.Height, picture.Stride, picture.Data);
            results.Add(run.Push(frame, (long)Math.Floor(i * 1_000_000 / FootballerClips.Fps)).Landmarks);
        }
        Assert.Equal(TestClips.Footballer[clip].Sum(s => s.Frames), results.Count);
        return results;
    }

    /// <summary>Where the still photo's landmark <paramref name="joint"/> is in each picture of the clip, in pixels.</summary>
    private static List<(double X, double Y)> Truth(string clip, int joint)
    {
        var l = Still.Value.Landmark[joint];
        return TestClips.Views(TestClips.Footballer[clip])
            .Select(v => TestClips.PhotoToPicture(v, l.X, l.Y, 548, 342, FootballerClips.Width, FootballerClips.Height))
            .ToList();
    }

    private static double Distance(NormalizedLandmark l, (double X, double Y) p) =>
        Math.Sqrt(Math.Pow(l.X * FootballerClips.Width - p.X, 2) + Math.Pow(l.Y * FootballerClips.Height - p.Y, 2));

    private static bool Inside((double X, double Y) p) => p.X is >= 0 and < FootballerClips.Width && p.Y is >= 0 and < FootballerClips.Height;

    [Theory]
    [InlineData("pan-zoom", true)]
    [InlineData("pan-zoom", false)]
    [InlineData("hard-cut", true)]
    public void FollowsThePersonThroughPansZoomsAndCuts(string clip, bool smooth)
    {
        var results = Track(clip, smooth);
        var truths = BodyJoints.Select(j => Truth(clip, j)).ToArray();
        var errors = new List<double>();
        for (int i = 0; i < results.Count; i++)
        {
            Assert.True(results[i] is not null, $"picture {i} lost the person");
            for (int k = 0; k < BodyJoints.Length; k++)
                if (Inside(truths[k][i])) errors.Add(Distance(results[i]!.Landmark[BodyJoints[k]], truths[k][i]));
        }
        // The model's own spread between crops of one photo is a few percent of the picture.
        Assert.True(errors.Average() < 0.03 * FootballerClips.Width, $"mean error {errors.Average():F1} px");
    }

    [Fact]
    public void LetsGoWhenThePersonLeavesAndFindsThemAgain()
    {
        var results = Track("leave-return", smooth: true);
        var shots = TestClips.Footballer["leave-return"];
        int emptyFrom = shots[0].Frames + shots[1].Frames, emptyTo = emptyFrom + shots[2].Frames;
        for (int i = emptyFrom; i < emptyTo; i++)
            Assert.True(results[i] is null, $"picture {i} shows no one but gave landmarks");
        var nose = Truth("leave-return", Nose);
        for (int i = results.Count - shots[^1].Frames; i < results.Count; i++)
        {
            Assert.True(results[i] is not null, $"picture {i} did not find the person again");
            Assert.True(Distance(results[i]!.Landmark[Nose], nose[i]) < 0.04 * FootballerClips.Width, $"picture {i}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HiddenHipsDoNotPullTheRegionAwayOnAnUpperBodyShot(bool smooth)
    {
        var results = Track("upper-body", smooth);
        var shots = TestClips.Footballer["upper-body"];
        int holdFrom = shots[0].Frames + shots[1].Frames;
        var nose = Truth("upper-body", Nose);
        double largestStep = 0;
        for (int i = holdFrom; i < results.Count; i++)
        {
            Assert.True(results[i] is not null, $"picture {i} lost the person");
            foreach (int hip in new[] { LeftHip, RightHip })
            {
                var a = results[i - 1]!.Landmark[hip];
                var b = results[i]!.Landmark[hip];
                largestStep = Math.Max(largestStep, Math.Sqrt(Math.Pow((b.X - a.X) * FootballerClips.Width, 2) + Math.Pow((b.Y - a.Y) * FootballerClips.Height, 2)));
            }
        }
        // The camera moves by well under a pixel a picture during the hold.
        Assert.True(largestStep < 0.02 * FootballerClips.Width, $"a hidden hip jumped {largestStep:F1} px");
        for (int i = results.Count - 10; i < results.Count; i++)
            Assert.True(Distance(results[i]!.Landmark[Nose], nose[i]) < 0.06 * FootballerClips.Width, $"picture {i}: the region lost the face");
    }
}
