using System.Globalization;

namespace Jointwave.Devices.Camera;

/// <summary>One capture mode of a camera.</summary>
/// <param name="Width">Picture width in pixels; 0 lets the device choose.</param>
/// <param name="Height">Picture height in pixels; 0 lets the device choose.</param>
/// <param name="FrameRate">Pictures per second; 0 lets the device choose.</param>
/// <param name="PixelFormat">
/// The device's pixel format for this mode as its four-character code ("YUYV", "MJPG"), or
/// null to let the capture library choose. Frames are delivered as RGBA whatever it is.
/// </param>
public readonly record struct CameraMode(int Width, int Height, double FrameRate, string? PixelFormat = null)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Width}x{Height} @ {FrameRate:0.##} fps{(PixelFormat is null ? "" : " " + PixelFormat)}");
}
