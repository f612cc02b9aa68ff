/*
 * Runs the pose-image command in process with bad input and checks its exit code and what it
 * writes to standard error. Each test builds its input in a folder of its own under the temporary
 * path, passes arguments through the Run helper and expects code 1 with a message that names the
 * cause. Because Console.Error is shared by the whole process, the class belongs to a collection
 * that is not run in parallel with others.
 */
using Jointwave.Bench;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.Bench;

/// <summary>Standard error is the process's: these tests take it over one at a time, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}

/// <summary>The pose-image command ends with a message and a code, never with an unhandled exception.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class PoseImageCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "jointwave-pose-image-" + Guid.NewGuid().ToString("N"));

    public PoseImageCommandTests() => Directory.CreateDirectory(_dir);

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

    /// <summary>
    /// Swaps Console.Error for a string writer during the command. The finally block puts the saved
    /// writer back even when the command throws, otherwise later tests would write into this
    /// buffer.
    /// </summary>
    private static (int Code, string Errors) Run(params string[] args)
    {
        var errors = new StringWriter();
        var saved = Console.Error;
        Console.SetError(errors);
        try
        {
            int code = new PoseImageBench().Run(args);
            return (code, errors.ToString());
        }
        finally
        {
            Console.SetError(saved);
        }
    }

    [Fact]
    public void A_picture_too_large_to_decode_is_an_error_message()
    {
        string huge = Path.Combine(_dir, "huge.png");
        // Only a PNG signature and header, with no pixel data. The width and height are
        // big-endian: 0x7530 is 30000. At four bytes a pixel that would need 3.6 billion bytes, so
        // the size has to be refused from the header.
        File.WriteAllBytes(huge, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. "IHDR"u8, 0, 0, 0x75, 0x30, 0, 0, 0x75, 0x30, 8, 6, 0, 0, 0, 0, 0, 0, 0]);

        var (code, errors) = Run(huge);

        Assert.Equal(1, code);
        Assert.Contains("30000 x 30000 pixels, too large", errors);
    }

    [Theory]
    [InlineData(PoseModels.LandmarkFull)]
    [InlineData(PoseModels.Detector)]
    public void A_missing_model_file_is_an_error_message_naming_it(string missing)
    {
        string real = PoseModels.FindAssetsDirectory();
        string assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(assets);
        // Every listed file but one is copied, so the only thing left to complain about is the
        // model under test.
        foreach (string file in new[] { "pose_tracking_cpu.txt", PoseModels.Detector, PoseModels.LandmarkLite, PoseModels.LandmarkFull })
            if (file != missing)
                File.Copy(Path.Combine(real, file), Path.Combine(assets, file));

        var (code, errors) = Run(PipelineFiles.SamplePhoto, "--assets", assets);

        Assert.Equal(1, code);
        Assert.Contains(missing, errors);
    }
}
