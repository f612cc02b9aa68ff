namespace Jointwave.Engine;

/// <summary>
/// A wait that the engine polls once per frame (and once when it is yielded); the task resumes at
/// the first poll that finds <see cref="keepWaiting"/> false.
/// </summary>
public abstract class CustomWait
{
    // The name follows the wait-handle protocol that callers override.
#pragma warning disable IDE1006
    public abstract bool keepWaiting { get; }
#pragma warning restore IDE1006
}

/// <summary>Resumes once <see cref="Seconds"/> of scaled frame time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once <see cref="Seconds"/> of real (unscaled) time have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the current frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static WaitForEndOfFrame Instance { get; } = new();
}

/// <summary>Resumes at the first poll where the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition) : CustomWait
{
    public override bool keepWaiting => !condition();
}

/// <summary>Resumes at the first poll where the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomWait
{
    public override bool keepWaiting => condition();
}
