using System.Diagnostics;
using Jointwave.Devices.Images;
using OpenCvSharp;
using Xunit;

namespace Jointwave.Devices.Tests.Images;

/// <summary>
/// OpenCV's thread count is set as the library loads, before any OpenCV call can run: changed
/// later, at the first picture converted say, it shrank the pool under another thread's running
/// OpenCV call, which then crashed the process now and then.
/// </summary>
public sealed class OpenCvThreadsTests
{
    internal const string FreshProcessCommand = "opencv-threads-after-load";

    /// <summary>In the fresh process: loads the library through a type that has nothing to do with OpenCV, and prints OpenCV's thread count.</summary>
    internal static int ReportFromFreshProcess()
    {
        _ = new RgbaFrame();
        Console.WriteLine(Cv2.GetNumThreads());
        return 0;
    }

    [Fact]
    public async Task A_fresh_process_finds_OpenCV_on_one_thread_as_soon_as_the_library_is_loaded()
    {
        // This process has converted pictures already, so only a process of its own shows when the count is set.
        string assembly = typeof(OpenCvThreadsTests).Assembly.Location;
        string host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[] { "exec", assembly, FreshProcessCommand })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        Task<string> error = process.StandardError.ReadToEndAsync(timeout.Token);
        string output = await process.StandardOutput.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        Assert.True(process.ExitCode == 0, $"the fresh process failed ({process.ExitCode}): {await error}");
        // More than one (a thread per core by default) would be changed to one later, under whatever OpenCV call was running.
        Assert.Equal("1", output.Trim());
    }
}
