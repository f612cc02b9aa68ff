using Jointwave.Devices.Tests.Images;

namespace Jointwave.Devices.Tests;

/// <summary>
/// The test host runs the tests; this entry point serves the ones that need a fresh process of
/// their own (see <see cref="OpenCvThreadsTests"/>).
/// </summary>
internal static class Program
{
    public static int Main(string[] args) => args switch
    {
        [OpenCvThreadsTests.FreshProcessCommand] => OpenCvThreadsTests.ReportFromFreshProcess(),
        _ => 2,
    };
}
