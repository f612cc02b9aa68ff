using OpenCvSharp;

namespace Jointwave.Devices.Tests;

/// <summary>Paths of the shared test data, and a scratch folder per test class.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "jointwave-devices-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public static class TestFiles
{
    /// <summary>The sample photo of a person: $JOINTWAVE_TESTDATA or the repository's .cache/testdata.</summary>
    public static string SamplePhoto
    {
        get
        {
            string? dir = Environment.GetEnvironmentVariable("JOINTWAVE_TESTDATA");
            if (string.IsNullOrEmpty(dir))
                dir = System.IO.Path.Combine(RepoRoot, ".cache", "testdata");
            string path = System.IO.Path.Combine(dir, "messi5.jpg");
            if (!File.Exists(path))
                throw new FileNotFoundException($"Test data missing: {path} (run ./test.sh once to fetch it).", path);
            return path;
        }
    }

    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(System.IO.Path.Combine(dir.FullName, "Jointwave.slnx")))
                    return dir.FullName;
            throw new DirectoryNotFoundException("No Jointwave.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Writes a lossless PNG whose rows are painted by <paramref name="paint"/> (BGR order, as OpenCV stores it).</summary>
    public static string WritePng(string path, int width, int height, MatType type, Action<Mat> paint)
    {
        using var mat = new Mat(height, width, type, Scalar.All(0));
        paint(mat);
        Cv2.ImWrite(path, mat);
        return path;
    }
}

public static class Poll
{
    /// <summary>Waits until <paramref name="condition"/> holds; fails the test after a generous time-out.</summary>
    public static void Until(Func<bool> condition, string what, double timeoutSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Timed out after {timeoutSeconds} s waiting for: {what}");
            Thread.Sleep(10);
        }
    }

    /// <summary>Waits for a source's start task; rethrows its own error, and fails after a generous time-out.</summary>
    public static void Started(Task play, double timeoutSeconds = 20)
    {
        try
        {
            if (!play.Wait(TimeSpan.FromSeconds(timeoutSeconds)))
                throw new TimeoutException($"The source did not start within {timeoutSeconds} s.");
        }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException!).Throw();
        }
    }
}
