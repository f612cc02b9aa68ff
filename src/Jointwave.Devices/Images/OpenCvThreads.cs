using System.Runtime.CompilerServices;
using OpenCvSharp;

namespace Jointwave.Devices.Images;

/// <summary>
/// OpenCV works on the calling thread only, set once as this library loads.
/// </summary>
/// <remarks>
/// OpenCV's own worker pool (a thread per core) spins between pictures; converting one camera
/// picture on the calling thread costs less than handing it out, and leaves the cores to the game
/// the tracker runs beside. The setting is process-wide and OpenCV does not guard changing it: when
/// the pool shrinks while an OpenCV call on another thread is handing out work to it, that call
/// reads a worker the change has just taken away and the process dies. So it is made before any
/// code of this library runs, and never again; any OpenCV call through this library, or from code
/// that loaded it first, finds the pool already at one thread.
/// </remarks>
internal static class OpenCvThreads
{
#pragma warning disable CA2255 // It must run before any OpenCV call of this library, on whichever thread comes first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseCallingThreadOnly() => Cv2.SetNumThreads(1);
}
