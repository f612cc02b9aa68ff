/*
 * Checks that opening a FIFO, a symbolic link to one or a character device as a picture or a video
 * fails with an InvalidDataException naming the path. The theory data holds labels or device
 * paths; Resolve turns the labels into real pipes and links inside a temporary directory. xUnit
 * makes a new instance per case, so the constructor and Dispose give that case a directory of its
 * own.
 */
using System.Diagnostics;
using Jointwave.Devices.Files;
using Jointwave.Devices.Images;
using Jointwave.Devices.Video;
using Xunit;

namespace Jointwave.Devices.Tests.Files;

/// <summary>Pipes and devices named as pictures or videos are refused at once, never read.</summary>
public sealed class InputFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "jointwave-input-" + Guid.NewGuid().ToString("N"));

    public InputFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Fifo()
    {
        string path = Path.Combine(_dir, "frames.png");
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    /// <summary>
    /// Pipes are made here and not in the static NotRegular, because _dir belongs to one test
    /// instance. A value such as "/dev/zero" is a path already and passes through.
    /// </summary>
    private string Resolve(string kind) => kind switch
    {
        "a pipe" => Fifo(),
        "a link to a pipe" => LinkTo(Fifo()),
        _ => kind,
    };

    /// <summary>
    /// Returns the link's own path, so the refusal must name what the caller passed, not the
    /// target.
    /// </summary>
    private string LinkTo(string target)
    {
        string link = Path.Combine(_dir, "link.mp4");
        File.CreateSymbolicLink(link, target);
        return link;
    }

    public static TheoryData<string> NotRegular => ["a pipe", "a link to a pipe", "/dev/zero", "/dev/null", "/dev/urandom"];

    [Theory]
    [MemberData(nameof(NotRegular))]
    public async Task Pictures_and_videos_that_are_not_regular_files_are_refused_without_reading(string kind)
    {
        string path = Resolve(kind);
        Action[] opens = [() => ImageLoader.Load(path), () => new VideoPlayer(path).Dispose()];
        foreach (var open in opens)
        {
            // A pipe without a writer would block a read for ever: the refusal comes first.
            var attempt = Task.Run(() => Record.Exception(open));
            // If an open blocks, the wait ends in a TimeoutException after 20 seconds instead of
            // hanging the run.
            var error = Assert.IsType<InvalidDataException>(await attempt.WaitAsync(TimeSpan.FromSeconds(20)));
            Assert.Contains("not a regular file", error.Message);
            Assert.Contains(path, error.Message);
        }
    }

    [Fact]
    public void A_link_to_a_regular_file_is_followed()
    {
        string file = Path.Combine(_dir, "photo.png");
        File.WriteAllBytes(file, [1, 2, 3]);
        // Arguments run left to right, so LinkTo has made link.mp4 before it is checked. The
        // expected result is the link's path, not photo.png's.
        Assert.Equal(Path.GetFullPath(LinkTo(file)), InputFile.CheckedFullPath(Path.Combine(_dir, "link.mp4"), "Video file"));
    }
}
