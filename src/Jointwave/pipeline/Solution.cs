using System.Collections;
using Jointwave.Engine;

namespace Jointwave.Pipeline;

/// <summary>The screen-fit component of a scene, as the run loop sees it: it turns the view anew when told the orientation is unknown.</summary>
public interface IScreenFit
{
    ScreenOrientation PrevOrientationToRotate { get; set; }
}

/// <summary>What the run loop sets on an annotation drawing: mirroring and rotation.</summary>
public interface IAnnotationController
{
    bool isMirrored { get; set; }
    RotationAngle rotationAngle { get; set; }
}

/// <summary>
/// The base of every solution: waits for the start-up object, then plays; holds the pause flag
/// and the camera-switch flags that the panels and the screen fit share.
/// </summary>
public abstract class Solution : Component
{
    public const string BootstrapObjectName = "Bootstrap";
    public const string MenuButtonName = "MenuButton";

    protected Bootstrap? bootstrap;
    /// <summary>Set by pause and stop, cleared by play and resume; the run loop waits while it is set.</summary>
    public bool isPaused { get; protected set; }

    /// <summary>Set once the view is set up; the camera panel's switch button does nothing while it is false.</summary>
    public bool canChangeCamera;

    /// <summary>Set when the user switches the camera or leaves the pose settings; read by the screen fit.</summary>
    public bool CameraSwitched;

    /// <summary>The screen orientation when <see cref="CameraSwitched"/> was last set.</summary>
    public ScreenOrientation OrtBeforeChange;

    public virtual string TAG => GetType().Name;

    /// <summary>The start-up object found at start.</summary>
    public Bootstrap? Bootstrap => bootstrap;

    protected override IEnumerator StartTask()
    {
        var found = Engine.Find(BootstrapObjectName)?.GetComponent<Bootstrap>();
        if (found == null)
        {
            found = Object.GetComponent<Bootstrap>()
                ?? throw new InvalidOperationException($"{TAG}: no start-up object: the scene has no \"{BootstrapObjectName}\" object and the solution's object carries no Bootstrap");
            found.Enabled = true;
            Engine.Find(MenuButtonName)?.SetActive(false);
        }
        bootstrap = found;
        while (!bootstrap.isFinished) yield return null;
        Play();
    }

    /// <summary>Why the solution's last run ended by itself, in words for the user; null while nothing failed.</summary>
    public virtual string? runFailure => null;

    public virtual void Play() => isPaused = false;
    public virtual void Pause() => isPaused = true;
    public virtual void Resume() => isPaused = false;
    public virtual void Stop() => isPaused = true;

    /// <summary>
    /// Gives the frame the source's current picture: the source's own bytes lent for reading where
    /// the source can lend them (and no face is to be pasted in), otherwise a copy on the CPU, by
    /// the kind of texture.
    /// </summary>
    protected static void ReadFromImageSource(ImageSource imageSource, TextureFrame textureFrame)
    {
        var sourceTexture = imageSource.GetCurrentTexture()
            ?? throw new InvalidOperationException($"The image source {imageSource.sourceName ?? imageSource.GetType().Name} has no current texture");
        if (sourceTexture.Width == textureFrame.width && sourceTexture.Height == textureFrame.height && !TextureFrame.IsFaceOverlayOn()
            && imageSource.TryLendCurrentPicture(textureFrame.PixelByteCount, out var pixels, out var giveBack))
        {
            textureFrame.ReadLentPixels(pixels, giveBack);
            return;
        }
        switch (sourceTexture)
        {
            case WebCamTexture camera:
                textureFrame.ReadTextureFromOnCPU(camera);
                break;
            case Texture2D readable:
                textureFrame.ReadTextureFromOnCPU(readable);
                break;
            default:
                textureFrame.ReadTextureFromOnCPU(sourceTexture);
                break;
        }
    }

    /// <summary>Mirrors and turns an annotation the way the source's pictures come.</summary>
    protected static void SetupAnnotationController<T>(T annotationController, ImageSource imageSource, bool expectedToBeMirrored = false)
        where T : IAnnotationController
    {
        annotationController.isMirrored = imageSource.isHorizontallyFlipped ^ imageSource.isFrontFacing ^ expectedToBeMirrored;
        annotationController.rotationAngle = imageSource.rotation.Reverse();
    }
}

/// <summary>
/// A solution over one image source, one frame pool, one camera view and a graph runner of type
/// <typeparamref name="T"/>: its run loop starts the source and the graph, sizes the pool and the
/// view, and then feeds one frame per display frame into the graph, waiting for each frame's
/// results in the synchronous running modes.
/// </summary>
public abstract class ImageSourceSolution<T> : Solution where T : GraphRunner
{
    public Screen? screen;
    public T? graphRunner;
    public TextureFramePool? textureFramePool;
    protected TaskHandle? _runTask;
    public RunningMode runningMode;

    /// <summary>The source the current run reads; pause, resume and stop act on it.</summary>
    private ImageSource? _runSource;

    public bool IsPaused => isPaused;

    /// <summary>The handle of the current run loop (null before the first play).</summary>
    public TaskHandle? runTask => _runTask;

    // Why the current run gave up before its loop, in words for the user.
    private string? _runProblem;

    /// <summary>
    /// Why the last run ended by itself (its image source or its graph could not start, or the
    /// loop failed), in words for the user; null while it runs, after a stop and before any run.
    /// </summary>
    public override string? runFailure => _runTask is { IsRunning: false, IsStopped: false } ended
        ? _runProblem ?? ended.Error?.Message ?? $"{TAG} stopped running."
        : null;

    public long timeoutMillisec
    {
        get => Runner.timeoutMillisec;
        set => Runner.timeoutMillisec = value;
    }

    private T Runner => graphRunner ?? throw new InvalidOperationException($"{TAG} has no graph runner");

    public override void Play()
    {
        if (_runTask != null) Stop();
        base.Play();
        _runTask = StartTask(Run());
    }

    public override void Pause()
    {
        base.Pause();
        (_runSource ?? ImageSourceProvider.ImageSource)?.Pause();
    }

    /// <summary>
    /// Lets the run loop go on and resumes its source. A source that is not prepared yet (a run
    /// just started anew, as a panel's close does, is still opening it) is left to that run,
    /// which starts it playing; resuming it would only fail.
    /// </summary>
    public override void Resume()
    {
        base.Resume();
        if ((_runSource ?? ImageSourceProvider.ImageSource) is { isPrepared: true } source) StartTask(source.Resume());
    }

    public override void Stop()
    {
        base.Stop();
        StopTask(_runTask);
        // The source of the run that ends is released, also when another source has been made current since.
        var current = ImageSourceProvider.ImageSource;
        _runSource?.Stop();
        if (current != null && current != _runSource) current.Stop();
        _runSource = null;
        graphRunner?.Stop();
    }

    /// <summary>Leaving the scene ends the run and releases its source, which lives on beyond the scene.</summary>
    protected override void OnDestroy()
    {
        if (_runTask != null) Stop();
    }

    protected virtual void SetupScreen(ImageSource imageSource) => screen?.Initialize(imageSource);

    protected virtual void RenderCurrentFrame(TextureFrame textureFrame) => screen?.ReadSync(textureFrame);

    // An error with the reasons inside it, which name the files.
    private static string Reasons(Exception e) => e switch
    {
        AggregateException all => string.Join("; ", all.InnerExceptions.Select(Reasons)),
        { InnerException: { } inner } => $"{e.Message} ({Reasons(inner)})",
        _ => e.Message,
    };

    /// <summary>Output listeners (asynchronous mode) and annotation set-up, just before the graph starts.</summary>
    protected abstract void OnStartRun();

    /// <summary>Hands the frame to the graph runner's input stream.</summary>
    protected abstract void AddTextureFrameToInputStream(TextureFrame textureFrame);

    /// <summary>Waits for and delivers the outputs of the frame just pushed (synchronous modes only).</summary>
    protected abstract IEnumerator WaitForNextValue();

    private IEnumerator Run()
    {
        var runner = Runner;
        var pool = textureFramePool ?? throw new InvalidOperationException($"{TAG} has no texture frame pool");
        var graphInitRequest = runner.WaitForInit(runningMode);
        _runProblem = null;
        var imageSource = ImageSourceProvider.ImageSource
            ?? throw new InvalidOperationException($"{TAG}: there is no current image source");
        _runSource = imageSource;

        yield return imageSource.Play();

        if (!imageSource.isPrepared)
        {
            _runProblem = $"The image source {imageSource.sourceName ?? imageSource.GetType().Name} could not be started.";
            Log.Error($"{TAG}: the image source {imageSource.sourceName ?? imageSource.GetType().Name} is not ready; the run ends.");
            yield break;
        }

        Log.Info("Setting screen");
        pool.ResizeTexture(imageSource.textureWidth, imageSource.textureHeight, TextureFormat.RGBA32, imageSource.isFrontFacing);
        SetupScreen(imageSource);
        canChangeCamera = true;
        if (Engine.FindComponent<IScreenFit>() is { } autoFit) autoFit.PrevOrientationToRotate = ScreenOrientation.Unknown;

        yield return graphInitRequest;

        if (graphInitRequest.isError)
        {
            _runProblem = $"The graph could not be started: {(graphInitRequest.error is { } e ? Reasons(e) : "it gave no reason.")}";
            Log.Error($"{TAG}: the graph could not be initialised; the run ends. {graphInitRequest.error}");
            yield break;
        }

        OnStartRun();
        runner.StartRun(imageSource);

        var waitWhilePausing = new WaitWhile(() => isPaused);
        var lastPushFrame = -1L;
        var lastPicture = long.MinValue;

        while (true)
        {
            if (isPaused) yield return waitWhilePausing;

            // The first end-of-frame wait after the graph starts comes back within the same display
            // frame; a second frame then would carry the same run-clock time. One frame per display frame.
            if (Engine.FrameIndex == lastPushFrame)
            {
                yield return WaitForEndOfFrame.Instance;
                continue;
            }

            // Each picture goes through the graph once: a camera at 30 Hz under a 60 Hz display
            // would otherwise be tracked twice. While the graph still works on the last frame
            // (Async), a new one would only be dropped inside it, after its copies.
            var picture = imageSource.pictureNumber;
            if ((picture >= 0 && picture == lastPicture) || runner.IsBusy)
            {
                yield return WaitForEndOfFrame.Instance;
                continue;
            }

            if (!pool.TryGetTextureFrame(out var textureFrame))
            {
                yield return WaitForEndOfFrame.Instance;
                continue;
            }

            lastPushFrame = Engine.FrameIndex;
            lastPicture = picture;
            try
            {
                ReadFromImageSource(imageSource, textureFrame!);
                AddTextureFrameToInputStream(textureFrame!);
            }
            catch
            {
                // Back to the pool on every path; a frame already released is ignored by the pool.
                textureFrame!.Release();
                throw;
            }

            yield return WaitForEndOfFrame.Instance;

            if (runningMode.IsSynchronous()) yield return WaitForNextValue();
        }
    }
}
