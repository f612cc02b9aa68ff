using System.Globalization;
using Jointwave.Engine;
using Jointwave.MediaPipe;
using Rect = Jointwave.Engine.Rect;

namespace Jointwave.Pipeline;

/// <summary>
/// One reusable picture buffer of the pipeline: a CPU-writable RGBA texture of the camera's size.
/// The run loop copies the source's picture into it once per display frame; the graph runner
/// builds the frame's <see cref="ImageFrame"/> from it and releases it, which hands it back to its
/// pool through <see cref="OnRelease"/>. While the setting "TrackingMode" is 1, every picture
/// written gets the face picture pasted next to the shoulders of the last pose result.
/// </summary>
public sealed class TextureFrame
{
    /// <summary>The event a frame raises when it may be reused.</summary>
    public sealed class ReleaseEvent
    {
        private Action<TextureFrame>[] _listeners = [];

        public void AddListener(Action<TextureFrame> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            lock (this) _listeners = [.. _listeners, listener];
        }

        public void RemoveListener(Action<TextureFrame> listener)
        {
            lock (this)
            {
                var i = Array.LastIndexOf(_listeners, listener);
                if (i >= 0) _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
            }
        }

        public void RemoveAllListeners()
        {
            lock (this) _listeners = [];
        }

        public int ListenerCount
        {
            get { lock (this) return _listeners.Length; }
        }

        public void Invoke(TextureFrame frame)
        {
            Action<TextureFrame>[] listeners;
            lock (this) listeners = _listeners;
            foreach (var l in listeners) l(frame);
        }
    }

    /// <summary>The live frames by identity (100 at most); entries do not keep frames alive.</summary>
    private static readonly InstanceTable<Guid, TextureFrame> _InstanceTable = new(100);

    /// <summary>GL texture name to the frame that owns it.</summary>
    private static readonly Dictionary<uint, Guid> _NameTable = new();

    /// <summary>Whether the face overlay is on; the setting "TrackingMode" is 1 unless replaced (tests).</summary>
    public static Func<bool> IsFaceOverlayOn { get; set; } = () => PipelineSettings.TrackingMode == 1;

    private readonly Texture2D _texture;
    private IntPtr _nativeTexturePtr;
    private bool _hasNativeTexturePtr;
    private GlSyncPoint? _glSyncToken;
    private Texture2D? _textureBuffer;
    private readonly Guid _instanceId;
    private ImageFormat _format;
    // A source's picture lent for this frame in place of a copy into the texture, and how to give it back.
    private byte[]? _lent;
    private Action<byte[]>? _giveBack;

    public readonly int width;
    public readonly int height;
    public readonly TextureFormat format;
    public readonly ReleaseEvent OnRelease = new();

    public Color[] facePixels;
    public (int width, int height) faceSize;
    public bool isFrontFacing;
    public int initialOrientation;
    public int lastOrientation;

    public TextureFrame(Texture2D texture, Color[] facePixels, int faceWidth, int faceHeight)
    {
        _texture = texture ?? throw new ArgumentNullException(nameof(texture));
        width = texture.Width;
        height = texture.Height;
        format = texture.Format;
        this.facePixels = facePixels ?? [];
        faceSize = (faceWidth, faceHeight);
        _instanceId = Guid.NewGuid();
        _InstanceTable.Add(_instanceId, this);
    }

    public TextureFrame(int width, int height, TextureFormat format, Color[] facePixels, int faceWidth, int faceHeight)
        : this(new Texture2D(width, height, format, false), facePixels, faceWidth, faceHeight)
    {
    }

    /// <summary>The frame's picture.</summary>
    public Texture2D texture => _texture;

    /// <summary>Live frames, for measuring.</summary>
    public static int LiveFrameCount => _InstanceTable.Count;

    public Guid GetInstanceID() => _instanceId;

    /// <summary>Replaces the overlay inputs; the pool calls it whenever it hands out a reused frame.</summary>
    public void UpdateFace(Color[] facePixels, int faceWidth, int faceHeight, bool isFrontFacing, int initialOrientation, int lastOrientation)
    {
        this.facePixels = facePixels ?? [];
        faceSize = (faceWidth, faceHeight);
        this.isFrontFacing = isFrontFacing;
        this.initialOrientation = initialOrientation;
        this.lastOrientation = lastOrientation;
    }

    /// <summary>Reads a camera texture's pixels.</summary>
    public void ReadTextureFromOnCPU(WebCamTexture src)
    {
        CheckSize(src);
        SetPixels32(src.Pixels);
    }

    /// <summary>Reads a CPU-readable texture's pixels.</summary>
    public void ReadTextureFromOnCPU(Texture2D src)
    {
        CheckSize(src);
        SetPixels32(src.Pixels);
    }

    /// <summary>Reads any other texture (a video player's render texture, say) through the staging texture.</summary>
    public void ReadTextureFromOnCPU(Texture src)
    {
        // Every texture keeps its pixels on the CPU here: one of the frame's size is read directly.
        if (src.Width == width && src.Height == height)
        {
            SetPixels32(src.Pixels);
            return;
        }
        var buffer = LoadToTextureBuffer(src);
        SetPixels32(buffer.Pixels);
    }

    /// <summary>
    /// Takes a source's picture (<see cref="PixelByteCount"/> bytes, bottom row first) lent for
    /// reading instead of a copy: the frame's image is made of those very bytes, which go back
    /// through <paramref name="giveBack"/> once the image is no longer read (or at once, when the
    /// frame's picture is used otherwise). The texture is not written meanwhile. Never with the
    /// face overlay, which would paint into the source's own picture.
    /// </summary>
    public void ReadLentPixels(byte[] pixels, Action<byte[]> giveBack)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentNullException.ThrowIfNull(giveBack);
        if (pixels.Length != PixelByteCount)
            throw new ArgumentException($"{pixels.Length} bytes are not the {PixelByteCount} of a {width}x{height} frame", nameof(pixels));
        GiveBackLent();
        _lent = pixels;
        _giveBack = giveBack;
        RevokeNativeTexturePtr();
    }

    /// <summary>
    /// The image over the lent picture of <see cref="ReadLentPixels"/> itself, with the bytes and
    /// their give-back, which now belong to the caller; false when the frame holds no lent picture.
    /// </summary>
    public bool TryBuildLentImageFrame(out ImageFrame imageFrame, out byte[] pixels, out Action<byte[]> giveBack)
    {
        if (_lent is null || _giveBack is null)
        {
            imageFrame = null!;
            pixels = [];
            giveBack = static _ => { };
            return false;
        }
        if (_format == ImageFormat.Unknown) _format = ImageFormat.Srgba;
        imageFrame = ImageFrame.Adopt(_format, width, height, 4 * width, _lent);
        (pixels, giveBack) = (_lent, _giveBack);
        (_lent, _giveBack) = (null, null);
        return true;
    }

    /// <summary>Writes a lent picture into the texture and gives it back, for every use but <see cref="TryBuildLentImageFrame"/>.</summary>
    private void TakeInLent()
    {
        if (_lent is null) return;
        _lent.CopyTo(_texture.RawData);
        _texture.Apply();
        GiveBackLent();
    }

    private void GiveBackLent()
    {
        var (pixels, giveBack) = (_lent, _giveBack);
        (_lent, _giveBack) = (null, null);
        if (pixels != null) giveBack?.Invoke(pixels);
    }

    /// <summary>Writes the picture; pastes the face when the overlay is on; uploads.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        GiveBackLent();
        _texture.SetPixels32(pixels);
        if (IsFaceOverlayOn()) ApplyFace();
        _texture.Apply();
        RevokeNativeTexturePtr();
    }

    public void SetPixels32(Color32[] pixels) => SetPixels32(pixels.AsSpan());

    /// <summary>A CPU image of the picture: a copy of the texture's bytes (bottom row first, which the graph's vertical flip option undoes).</summary>
    public ImageFrame BuildImageFrame()
    {
        if (_format == ImageFormat.Unknown) _format = ImageFormat.Srgba;
        if (_lent is null) return new ImageFrame(_format, width, height, 4 * width, _texture.RawData);
        var copy = new ImageFrame(_format, width, height, 4 * width, _lent);
        GiveBackLent();
        return copy;
    }

    /// <summary>Bytes of the picture: four per pixel.</summary>
    public int PixelByteCount => 4 * width * height;

    /// <summary>
    /// As <see cref="BuildImageFrame()"/>, without the copy: the image takes the texture's own
    /// bytes (<paramref name="taken"/>, which the caller must not reuse while the image is read),
    /// and <paramref name="replacement"/> (<see cref="PixelByteCount"/> bytes, with whatever they
    /// hold) becomes the texture's until the next picture is written into it.
    /// </summary>
    public ImageFrame BuildImageFrame(byte[] replacement, out byte[] taken)
    {
        if (_format == ImageFormat.Unknown) _format = ImageFormat.Srgba;
        TakeInLent();
        taken = _texture.ExchangeRawData(replacement);
        return ImageFrame.Adopt(_format, width, height, 4 * width, taken);
    }

    /// <summary>A GPU buffer over the frame's GL texture. Not available on this machine: the runtime refuses it.</summary>
    public GpuBuffer BuildGpuBuffer(object? glContext)
    {
        _ = glContext;
        TakeInLent();
        return new GpuBuffer((uint)GetNativeTexturePtr(), width, height, GpuBufferFormat.kBGRA32);
    }

    /// <summary>The native handle (GL texture name) of the picture, registered to this frame.</summary>
    public IntPtr GetNativeTexturePtr()
    {
        if (!_hasNativeTexturePtr)
        {
            var handle = (IntPtr)_texture.GpuTextureName;
            var name = (uint)handle;
            lock (_NameTable)
            {
                // A name held by another live frame is refused; the handle is not kept, so the next use asks again.
                if (_NameTable.TryGetValue(name, out var owner) && owner != _instanceId && _InstanceTable.ContainsKey(owner))
                    throw new InternalException(string.Create(CultureInfo.InvariantCulture,
                        $"Another instance (id={owner}) is using the specified name ({name}) now"));
                _NameTable[name] = _instanceId;
            }
            _nativeTexturePtr = handle;
            _hasNativeTexturePtr = true;
        }
        return _nativeTexturePtr;
    }

    /// <summary>Forgets the native handle so that the next GPU use fetches it again.</summary>
    public bool RevokeNativeTexturePtr()
    {
        if (!_hasNativeTexturePtr) return true;
        var name = (uint)_nativeTexturePtr;
        lock (_NameTable)
        {
            // Only this frame's own entry is removed; a name another frame took over stays with it.
            if (!_NameTable.TryGetValue(name, out var owner) || owner != _instanceId) return false;
            _NameTable.Remove(name);
        }
        _nativeTexturePtr = IntPtr.Zero;
        _hasNativeTexturePtr = false;
        return true;
    }

    /// <summary>Stores the GPU sync token (if any) and hands the frame back to its pool.</summary>
    public void Release(GlSyncPoint? token = null)
    {
        GiveBackLent();
        _glSyncToken?.Dispose();
        _glSyncToken = token;
        OnRelease.Invoke(this);
    }

    /// <summary>Waits for the GPU to finish with the previous use.</summary>
    public void WaitUntilReleased()
    {
        if (_glSyncToken == null) return;
        _glSyncToken.Wait();
        _glSyncToken.Dispose();
        _glSyncToken = null;
    }

    public void RemoveAllReleaseListeners() => OnRelease.RemoveAllListeners();

    /// <summary>Copies the picture into a texture of the same size.</summary>
    public void CopyTexture(Texture destination)
    {
        TakeInLent();
        Graphics.CopyTexture(_texture, destination);
    }

    /// <summary>Called by the graph runtime when it deletes a GPU buffer of a frame's texture.</summary>
    public static void OnReleaseTextureFrame(uint textureName, IntPtr syncTokenPtr)
    {
        Guid id;
        lock (_NameTable)
            if (!_NameTable.TryGetValue(textureName, out id)) return;
        if (!_InstanceTable.TryGet(id, out var frame)) return;
        frame.Release(syncTokenPtr == IntPtr.Zero ? null : new GlSyncPoint());
    }

    /// <summary>Takes the frame out of the table of live frames (the pool drops it for good).</summary>
    internal void Unregister()
    {
        RevokeNativeTexturePtr();
        _InstanceTable.Remove(_instanceId);
    }

    /// <summary>
    /// Pastes the face picture next to the midpoint of the last pose's shoulders, on the side the
    /// camera facing and the screen orientations select; nothing when no pose has been seen or the
    /// block would leave the picture.
    /// </summary>
    public void ApplyFace()
    {
        lock (LastPoseLandmarks.Lock)
        {
            var landmarks = LastPoseLandmarks.List;
            if (landmarks == null || landmarks.Landmark.Count <= 12) return;
            int W = width, H = height, fw = faceSize.width, fh = faceSize.height;
            if (fw <= 0 || fh <= 0 || facePixels.Length < fw * fh) return;
            var m = Math.Max(fw, fh);
            var n = Math.Min(fw, fh);
            var q = 3 * (m / 8);
            var h = -(m / 2);
            var l11 = landmarks.Landmark[11];
            var l12 = landmarks.Landmark[12];
            var cx = (l11.X + l12.X) * 0.5f;
            var cy = (l11.Y + l12.Y) * 0.5f;
            var ff = isFrontFacing;
            var (px, py) = initialOrientation switch
            {
                1 when !ff => ((int)(cy * W), (int)(cx * H)),
                1 => ((int)((1 - cy) * W), (int)((1 - cx) * H)),
                2 when !ff => ((int)((1 - cy) * W), (int)((1 - cx) * H)),
                2 => ((int)(cy * W), (int)(cx * H)),
                3 => ((int)(cx * W), (int)((1 - cy) * H)),
                4 => ((int)((1 - cx) * W), (int)(cy * H)),
                _ => ((int)((1 - cy) * W), (int)((1 - cx) * H)),
            };
            var (dx, dy) = lastOrientation switch
            {
                1 when ff => (q, h),
                1 => (-(n + q), h),
                2 when !ff => (q, h),
                2 => (-(n + q), h),
                3 => (h, q),
                4 => (h, -(n + q)),
                _ => (q, h),
            };
            int x = px + dx, y = py + dy;
            if (x < 0 || x > W - fw || y < fh || y > H - fh) return;
            var pixels = _texture.Pixels;
            for (var row = 0; row < fh; row++)
            for (var col = 0; col < fw; col++)
                pixels[(y + row) * W + x + col] = facePixels[row * fw + col];
        }
    }

    private void CheckSize(Texture src)
    {
        if (src.Width != width || src.Height != height)
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                $"A {src.Width}x{src.Height} picture does not fit a {width}x{height} texture frame"));
    }

    private Texture2D LoadToTextureBuffer(Texture src)
    {
        _textureBuffer ??= new Texture2D(width, height, TextureFormat.RGBA32, false);
        var target = RenderTexture.GetTemporary(src.Width, src.Height, 32);
        var previous = RenderTexture.Active;
        try
        {
            Graphics.Blit(src, target);
            RenderTexture.Active = target;
            _textureBuffer.ReadPixels(new Rect(0, 0, Math.Min(target.Width, _textureBuffer.Width), Math.Min(target.Height, _textureBuffer.Height)), 0, 0);
            _textureBuffer.Apply();
        }
        finally
        {
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(target);
        }
        return _textureBuffer;
    }
}

/// <summary>An error of the pipeline's own bookkeeping.</summary>
public sealed class InternalException(string message, Exception? inner = null) : Exception(message, inner);
