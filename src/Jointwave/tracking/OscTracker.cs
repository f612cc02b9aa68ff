using Jointwave.Devices.Osc;

namespace Jointwave.Tracking;

/// <summary>One virtual tracker: its solved position and rotation and its two OSC addresses.</summary>
public sealed class OscTracker
{
    /// <summary>Solved position in metres, in the solver's frame.</summary>
    public Vec3 position;

    /// <summary>Solved rotation as Euler angles in degrees, stored in the order (y, x, z).</summary>
    public Vec3 rotation;

    public readonly bool rotationEnabled;
    public readonly string positionName;
    public readonly string rotationName;

    public OscTracker(string positionName, string rotationName, bool rotationEnabled)
    {
        this.positionName = positionName ?? throw new ArgumentNullException(nameof(positionName));
        this.rotationName = rotationName ?? throw new ArgumentNullException(nameof(rotationName));
        this.rotationEnabled = rotationEnabled;
    }

    /// <summary>
    /// Sends the position as (−x, y, z), the VR client's x axis running the other way, and then,
    /// when enabled, the rotation as its Euler angles (x, y, z). A value that is not a finite
    /// number is never sent: the VR client would keep it and lose the tracker.
    /// </summary>
    public void Update(OscClient oscClient)
    {
        if (position.IsFinite)
            oscClient.Send(positionName, -position.X, position.Y, position.Z);
        if (rotationEnabled && rotation.IsFinite)
            oscClient.Send(rotationName, rotation.Y, rotation.X, rotation.Z);
    }
}
