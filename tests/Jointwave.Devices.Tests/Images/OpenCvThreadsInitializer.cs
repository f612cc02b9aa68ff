using System.Runtime.CompilerServices;
using Jointwave.Devices.Images;

namespace Jointwave.Devices.Tests.Images;

/// <summary>
/// Loads the devices library, which sets OpenCV's thread count as it loads, before any test of
/// this assembly runs: the tests call OpenCV themselves, on the test runner's threads, and the
/// count must not change under a call of theirs when another test first reaches the library.
/// Test assemblies that call OpenCV take this file in.
/// </summary>
internal static class OpenCvThreadsInitializer
{
#pragma warning disable CA2255 // A test assembly is the place for this: it must run before any test calls OpenCV.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void LoadDevicesFirst() => RuntimeHelpers.RunModuleConstructor(typeof(RgbaFrame).Module.ModuleHandle);
}
