using System.Runtime.CompilerServices;
using Jointwave.Devices.Images;

namespace Jointwave.MediaPipe.Inference.Tests;

/// <summary>
/// Loads the devices library, which sets OpenCV's thread count as it loads, before any test runs:
/// these tests call OpenCV themselves (and through the object tracker), and the count must not
/// change under a call of theirs when a later test reads a video through that library.
/// </summary>
internal static class OpenCvThreadsInitializer
{
#pragma warning disable CA2255 // A test assembly is the place for this: it must run before any test calls OpenCV.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void LoadDevicesFirst() => RuntimeHelpers.RunModuleConstructor(typeof(RgbaFrame).Module.ModuleHandle);
}
