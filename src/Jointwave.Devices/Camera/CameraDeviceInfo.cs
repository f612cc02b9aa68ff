namespace Jointwave.Devices.Camera;

/// <summary>One camera in the list of a <see cref="CameraCatalog"/>.</summary>
/// <param name="Id">Stable key within the list: the device node path for hardware, "synthetic:" and the name otherwise.</param>
/// <param name="Name">The name to show: the device's own name, made unique within the list.</param>
/// <param name="DevicePath">The device node ("/dev/video0"); null for a synthetic camera.</param>
/// <param name="IsSynthetic">A test camera made in software, never a piece of hardware.</param>
/// <param name="IsFrontFacing">Whether the camera faces the user. Desktop webcams do not say; the caller sets it per device with <see cref="CameraCatalog.SetFrontFacing"/>.</param>
/// <param name="Modes">The capture modes, in the device's order.</param>
/// <param name="ModesAreFallback">The device listed no modes, and <see cref="Modes"/> holds the common ones (<see cref="CameraCatalog.CommonModes"/>), which it may or may not support.</param>
public sealed record CameraDeviceInfo(
    string Id,
    string Name,
    string? DevicePath,
    bool IsSynthetic,
    bool IsFrontFacing,
    IReadOnlyList<CameraMode> Modes,
    bool ModesAreFallback);

/// <summary>A camera that cannot be used: missing, busy, not permitted, or one that stopped delivering pictures.</summary>
public class CameraException : Exception
{
    public CameraException(string message) : base(message)
    {
    }

    public CameraException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// An opened camera: an <see cref="Images.IFrameSource"/> with the camera's orientation facts.
/// Pictures are RGBA, top row first as the camera delivers them, or bottom row first when asked.
/// </summary>
public interface ICameraDevice : Images.IFrameSource
{
    CameraDeviceInfo Device { get; }

    /// <summary>The mode asked for when the camera was opened.</summary>
    CameraMode RequestedMode { get; }

    /// <summary>Whether the camera faces the user; starts as <see cref="CameraDeviceInfo.IsFrontFacing"/> and may be changed.</summary>
    bool IsFrontFacing { get; set; }

    /// <summary>Clockwise rotation (0, 90, 180 or 270 degrees) that turns a picture upright. 0 unless the device says otherwise.</summary>
    int RotationDegrees { get; }

    /// <summary>Whether pictures come mirrored left to right. False unless the device says otherwise.</summary>
    bool IsHorizontallyMirrored { get; }

    /// <summary>Whether pictures come upside down (mirrored top to bottom). False unless the device says otherwise.</summary>
    bool IsVerticallyFlipped { get; }
}
