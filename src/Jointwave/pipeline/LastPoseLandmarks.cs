using Jointwave.MediaPipe;

namespace Jointwave.Pipeline;

/// <summary>
/// The last normalized pose landmarks of the process, kept for the face overlay of the texture
/// frames: absent until the pose solution stores its first present result, then always the latest
/// one, across runs and scene changes. Readers and the writer hold <see cref="Lock"/> for their
/// whole access.
/// </summary>
public static class LastPoseLandmarks
{
    /// <summary>Guards <see cref="List"/>.</summary>
    public static readonly object Lock = new();

    private static NormalizedLandmarkList? _list;

    /// <summary>The stored list (never changed after it is stored), or null. Read it under <see cref="Lock"/>.</summary>
    public static NormalizedLandmarkList? List => _list;

    /// <summary>Stores a deep copy of <paramref name="value"/>; an absent value keeps the previous list.</summary>
    public static void Update(NormalizedLandmarkList? value)
    {
        lock (Lock)
            if (value != null) _list = value.Clone();
    }

    /// <summary>For tests: back to "no pose seen".</summary>
    internal static void Clear()
    {
        lock (Lock) _list = null;
    }
}
