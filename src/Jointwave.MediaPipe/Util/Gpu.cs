namespace Jointwave.MediaPipe;

/// <summary>GPU resources of a graph. This machine runs graphs on the CPU only: creating them reports "not supported".</summary>
public sealed class GpuResources
{
    private GpuResources()
    {
    }

    /// <summary>The status every GPU operation returns.</summary>
    public static readonly Status NotSupported = Status.Unimplemented("GPU is not supported on this machine.");

    /// <summary>Always fails with <see cref="NotSupported"/>.</summary>
    public static StatusOr<GpuResources> Create() => NotSupported;
}

/// <summary>A GPU sync point. Not supported on this machine; waiting on one returns at once.</summary>
public sealed class GlSyncPoint : IDisposable
{
    public void Wait()
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>Pixel formats of GPU buffers (four-character codes).</summary>
public enum GpuBufferFormat : uint
{
    kUnknown = 0,
    kBGRA32 = 1111970369,
}

/// <summary>A shared GL context. None exists on this machine.</summary>
public sealed class GlContext
{
    private GlContext()
    {
    }
}

/// <summary>A GL texture wrapped for a graph. Not supported on this machine: construction throws.</summary>
public sealed class GlTextureBuffer
{
    /// <remarks>The deletion callback would get the texture name and a sync token once the graph is done with the texture.</remarks>
    public GlTextureBuffer(uint textureName, int width, int height, GpuBufferFormat format,
        Action<uint, IntPtr>? deletionCallback, GlContext? glContext) =>
        throw new NotSupportedException(GpuResources.NotSupported.Message);
}

/// <summary>A GPU texture as a graph input. Not supported on this machine: construction throws.</summary>
public sealed class GpuBuffer
{
    public GpuBuffer(uint textureName, int width, int height, GpuBufferFormat format) =>
        throw new NotSupportedException(GpuResources.NotSupported.Message);

    public GpuBuffer(GlTextureBuffer buffer) =>
        throw new NotSupportedException(GpuResources.NotSupported.Message);
}

/// <summary>The GPU manager: on this machine never initialised, so every graph runs its CPU configuration.</summary>
public static class GpuManager
{
    public static bool IsInitialized => false;
    public static GpuResources? GpuResources => null;

    /// <summary>The shared GL context: none on this machine.</summary>
    public static GlContext? GlContext => null;

    /// <summary>Tries to set up GPU resources; on this machine it fails with <see cref="GpuResources.NotSupported"/>.</summary>
    public static Task<Status> InitializeAsync() => Task.FromResult(MediaPipe.GpuResources.NotSupported);
}
