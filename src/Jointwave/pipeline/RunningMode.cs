namespace Jointwave.Pipeline;

/// <summary>How a solution's run loop meets the graph's results.</summary>
public enum RunningMode
{
    /// <summary>Results reach listeners on the graph's worker thread; the loop never waits for them.</summary>
    Async = 0,

    /// <summary>After each frame the loop polls the outputs without blocking, once per display frame, until a result or a time-out.</summary>
    NonBlockingSync = 1,

    /// <summary>After each frame the loop polls the outputs once, blocking.</summary>
    Sync = 2,
}

public static class RunningModeExtension
{
    /// <summary>True for the two modes in which the run loop waits for each frame's results.</summary>
    public static bool IsSynchronous(this RunningMode mode) => mode is RunningMode.NonBlockingSync or RunningMode.Sync;
}

/// <summary>Where inference runs. This machine has no GPU path: <see cref="GPU"/> falls back to the CPU configuration.</summary>
public enum InferenceMode
{
    GPU = 0,
    CPU = 1,
}

/// <summary>Clockwise rotation of a picture, in degrees.</summary>
public enum RotationAngle
{
    Rotation0 = 0,
    Rotation90 = 90,
    Rotation180 = 180,
    Rotation270 = 270,
}

public static class RotationAngleExtension
{
    /// <summary>(a + b) mod 360.</summary>
    public static RotationAngle Add(this RotationAngle a, RotationAngle b) => (RotationAngle)(((int)a + (int)b) % 360);

    /// <summary>The rotation that undoes <paramref name="a"/>: (360 - a) mod 360.</summary>
    public static RotationAngle Reverse(this RotationAngle a) => (RotationAngle)((360 - (int)a) % 360);

    /// <summary>A quarter turn either way swaps width and height.</summary>
    public static bool IsInverted(this RotationAngle a) => a is RotationAngle.Rotation90 or RotationAngle.Rotation270;

    /// <summary>The angle for a number of degrees that is a multiple of 90 (taken modulo 360).</summary>
    public static RotationAngle FromDegrees(int degrees)
    {
        var d = ((degrees % 360) + 360) % 360;
        return d switch
        {
            0 => RotationAngle.Rotation0,
            90 => RotationAngle.Rotation90,
            180 => RotationAngle.Rotation180,
            270 => RotationAngle.Rotation270,
            _ => throw new ArgumentOutOfRangeException(nameof(degrees), degrees, "A picture rotation is a multiple of 90 degrees."),
        };
    }
}

/// <summary>A text file of the application's assets (a graph configuration), by name.</summary>
public sealed record TextAsset(string name, string text)
{
    /// <summary>Reads a text asset from a file; the name is the file name without its extension.</summary>
    public static TextAsset FromFile(string path) =>
        new(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));
}
