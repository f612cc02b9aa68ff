using Jointwave.Engine;

namespace Jointwave.Pipeline;

/// <summary>
/// The texture frames of one solution: at most <see cref="poolSize"/> of them, handed out one per
/// display frame and taken back when they are released (on the releasing thread). It also prepares
/// the face picture of the overlay for the frame size, the screen orientation and the camera facing,
/// and records the orientation at sizing and at every later change.
/// </summary>
public sealed class TextureFramePool : Component
{
    private int _poolSize = 10;
    private readonly object _formatLock = new();
    private readonly object _collectionLock = new();
    private int _textureWidth;
    private int _textureHeight;
    private TextureFormat _format = TextureFormat.RGBA32;
    private Queue<TextureFrame>? _availableTextureFrames;
    private Dictionary<Guid, TextureFrame>? _textureFramesInUse;
    private readonly Action<TextureFrame> _onRelease;

    /// <summary>The packaged face picture as loaded.</summary>
    public Texture2D? faceTexOrig;

    /// <summary>The face picture scaled and turned for the current orientation.</summary>
    public Texture2D? faceTex;

    /// <summary>All pixels of <see cref="faceTex"/>, row by row from the bottom row.</summary>
    public Color[] faceTexPixels = [];

    // Read by the pose solution on the graph's thread: each is one whole value.
    private volatile bool _isFrontFacing;
    private volatile int _lastOrientation;
    private volatile int _initialOrientation;
    private bool lastUpsideDown;
    private bool firstOrientation;

    /// <summary>The main screen's upside-down flag; false while no main screen has set it.</summary>
    public static Func<bool> IsPortraitUpsideDown { get; set; } = () => false;

    public TextureFramePool() => _onRelease = OnTextureFrameRelease;

    /// <summary>Most frames the pool holds, free plus in use (10 unless the scene sets another).</summary>
    public int poolSize
    {
        get => _poolSize;
        set => _poolSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A pool holds at least one frame.");
    }

    public bool isFrontFacing => _isFrontFacing;
    public int lastOrientation => _lastOrientation;
    public int initialOrientation => _initialOrientation;

    public int textureWidth
    {
        get { lock (_formatLock) return _textureWidth; }
    }

    public int textureHeight
    {
        get { lock (_formatLock) return _textureHeight; }
    }

    /// <summary>Free frames plus frames in use.</summary>
    public int frameCount
    {
        get
        {
            lock (_collectionLock) return FrameCountLocked();
        }
    }

    /// <summary>Free frames.</summary>
    public int availableFrameCount
    {
        get
        {
            lock (_collectionLock) return _availableTextureFrames?.Count ?? 0;
        }
    }

    protected override void Start()
    {
        lock (_collectionLock)
        {
            _availableTextureFrames = new Queue<TextureFrame>(_poolSize);
            _textureFramesInUse = new Dictionary<Guid, TextureFrame>();
        }
        var face = PackagedResources.Load("face") ?? throw new InvalidOperationException("The packaged picture \"face\" is missing");
        faceTexOrig = face as Texture2D
            ?? throw new InvalidCastException($"The packaged resource \"face\" is a {face.GetType().Name}, not a picture");
    }

    protected override void Update()
    {
        if (!firstOrientation) return;
        var o = (int)Engine.Display.Orientation;
        var u = IsPortraitUpsideDown();
        if (o == _lastOrientation && u == lastUpsideDown) return;
        _lastOrientation = o;
        lastUpsideDown = u;
        PrepareFace();
    }

    /// <summary>Sizes the frames made from now on; frames of another size are dropped as they come by.</summary>
    public void ResizeTexture(int textureWidth, int textureHeight, TextureFormat format, bool isFrontFacing)
    {
        lock (_formatLock)
        {
            firstOrientation = true;
            var o = (int)Engine.Display.Orientation;
            _lastOrientation = _initialOrientation = o;
            _textureWidth = textureWidth;
            _textureHeight = textureHeight;
            _format = format;
            _isFrontFacing = isFrontFacing;
            PrepareFace();
        }
    }

    /// <summary>A free frame (a new one while fewer than <see cref="poolSize"/> exist); false when all are in use.</summary>
    public bool TryGetTextureFrame(out TextureFrame? outFrame)
    {
        TextureFrame? frame = null;
        lock (_collectionLock)
        {
            if (_availableTextureFrames == null || _textureFramesInUse == null)
                throw new InvalidOperationException("The frame pool has not started yet");
            var (w, h, format) = CurrentFormat();
            if (w <= 0 || h <= 0) throw new InvalidOperationException("The frame pool has not been sized yet");
            if (FrameCountLocked() < _poolSize)
            {
                frame = new TextureFrame(w, h, format, faceTexPixels, faceTex?.Width ?? 0, faceTex?.Height ?? 0);
                frame.OnRelease.AddListener(_onRelease);
            }
            else
            {
                while (_availableTextureFrames.TryDequeue(out var candidate))
                {
                    if (IsStale(candidate))
                    {
                        Drop(candidate);
                        continue;
                    }
                    candidate.UpdateFace(faceTexPixels, faceTex?.Width ?? 0, faceTex?.Height ?? 0, _isFrontFacing, _initialOrientation, _lastOrientation);
                    frame = candidate;
                    break;
                }
            }
        }
        if (frame == null)
        {
            outFrame = null;
            return false;
        }
        lock (_collectionLock)
            _textureFramesInUse?.Add(frame.GetInstanceID(), frame);
        frame.WaitUntilReleased();
        outFrame = frame;
        return true;
    }

    /// <summary>Takes a released frame back (any thread).</summary>
    public void OnTextureFrameRelease(TextureFrame frame)
    {
        lock (_collectionLock)
        {
            if (_textureFramesInUse == null || !_textureFramesInUse.Remove(frame.GetInstanceID())) return;
            if (FrameCountLocked() <= _poolSize && !IsStale(frame)) _availableTextureFrames!.Enqueue(frame);
            else Drop(frame);
        }
    }

    protected override void OnDestroy()
    {
        lock (_collectionLock)
        {
            if (_availableTextureFrames != null)
                foreach (var frame in _availableTextureFrames) Drop(frame);
            _availableTextureFrames = null;
            if (_textureFramesInUse != null)
                foreach (var frame in _textureFramesInUse.Values) frame.OnRelease.RemoveListener(_onRelease);
            _textureFramesInUse = null;
        }
    }

    private int FrameCountLocked() => (_availableTextureFrames?.Count ?? 0) + (_textureFramesInUse?.Count ?? 0);

    private (int, int, TextureFormat) CurrentFormat()
    {
        lock (_formatLock) return (_textureWidth, _textureHeight, _format);
    }

    private bool IsStale(TextureFrame frame)
    {
        lock (_formatLock) return frame.width != _textureWidth || frame.height != _textureHeight;
    }

    private void Drop(TextureFrame frame)
    {
        frame.OnRelease.RemoveListener(_onRelease);
        frame.Unregister();
    }

    /// <summary>Scales the face picture to a ninth of the shorter frame side and turns it for the orientation and facing.</summary>
    private void PrepareFace()
    {
        if (faceTexOrig == null) return;
        int s;
        lock (_formatLock) s = Math.Max(1, Math.Min(_textureWidth, _textureHeight) / 9);
        var target = RenderTexture.GetTemporary(s, s, 24);
        var previous = RenderTexture.Active;
        var scaled = new Texture2D(s, s, TextureFormat.RGBA32, false);
        try
        {
            Graphics.Blit(faceTexOrig, target);
            RenderTexture.Active = target;
            scaled.ReadPixels(new Rect(0, 0, s, s), 0, 0);
            scaled.Apply();
        }
        finally
        {
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(target);
        }
        faceTex = (_lastOrientation, _isFrontFacing) switch
        {
            (1, true) or (2, false) => Turn(scaled, FaceTurn.Clockwise),
            (1, false) or (2, true) => Turn(scaled, FaceTurn.CounterClockwise),
            (4, _) => Turn(scaled, FaceTurn.MirrorTopToBottom),
            _ => scaled,
        };
        faceTexPixels = faceTex.GetPixels();
    }

    internal enum FaceTurn { Clockwise, CounterClockwise, MirrorTopToBottom }

    /// <summary>A new square picture turned as asked (x from the left, y from the bottom).</summary>
    internal static Texture2D Turn(Texture2D source, FaceTurn turn)
    {
        var s = source.Width;
        var result = new Texture2D(s, s, TextureFormat.RGBA32, false);
        var from = source.Pixels;
        var to = result.Pixels;
        for (var y = 0; y < s; y++)
        for (var x = 0; x < s; x++)
        {
            switch (turn)
            {
                case FaceTurn.Clockwise:
                    to[y * s + x] = from[x * s + (s - 1 - y)];
                    break;
                case FaceTurn.CounterClockwise:
                    to[y * s + x] = from[(s - 1 - x) * s + y];
                    break;
                default:
                    to[(s - 1 - y) * s + x] = from[y * s + x];
                    break;
            }
        }
        result.Apply();
        return result;
    }
}
