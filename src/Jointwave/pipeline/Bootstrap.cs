using System.Collections;
using Jointwave.Engine;
using Jointwave.MediaPipe;

namespace Jointwave.Pipeline;

/// <summary>
/// The start-up component. It lives on an object of the launch scene that survives scene loads
/// and carries the image sources; each time it is enabled it keeps the screen on, installs the
/// log history behind the framework's logging facade, applies the logging flags, provides the
/// asset loader, decides the inference mode and makes the default image source current, then
/// sets <see cref="isFinished"/>, which every solution waits for.
/// </summary>
public sealed class Bootstrap : Component
{
    public enum AssetLoaderType
    {
        StreamingAssets = 0,
        AssetBundle = 1,
        Local = 2,
    }

    /// <summary>The name of the application's native log.</summary>
    public const string LogName = "Jointwave";

    private ImageSourceType _defaultImageSource = ImageSourceType.WebCamera;
    private InferenceMode _preferableInferenceMode = InferenceMode.CPU;
    private AssetLoaderType _assetLoaderType = AssetLoaderType.StreamingAssets;
    private bool _enableGlog = true;
    private bool _isGlogInitialized;

    /// <summary>The one kept start-up object.</summary>
    public static Bootstrap? instance { get; private set; }

    /// <summary>Where the application's own assets (graph configurations, model files) are: assets/ beside the program unless set.</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public ImageSourceType defaultImageSource { get => _defaultImageSource; set => _defaultImageSource = value; }
    public InferenceMode preferableInferenceMode { get => _preferableInferenceMode; set => _preferableInferenceMode = value; }
    public AssetLoaderType assetLoaderType { get => _assetLoaderType; set => _assetLoaderType = value; }
    public bool enableGlog { get => _enableGlog; set => _enableGlog = value; }

    /// <summary>The decided inference mode.</summary>
    public InferenceMode inferenceMode { get; private set; }

    /// <summary>Start-up is done.</summary>
    public bool isFinished { get; private set; }

    /// <summary>The history the start-up installed behind the framework's logging facade.</summary>
    public MemoizedLogger? logger { get; private set; }

    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed || instance.Engine != Engine)
        {
            instance = this;
            Engine.DontDestroyOnLoad(Object);
        }
        else
        {
            Engine.Destroy(Object);
        }
    }

    protected override void OnEnable()
    {
        if (instance == this) StartTask(Run());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Takes the user's choices: default source (and its file), inference mode, asset loader, native logging.</summary>
    public void Configure(PipelineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _defaultImageSource = options.DefaultImageSource;
        _preferableInferenceMode = options.InferenceMode;
        _assetLoaderType = options.AssetLoader;
        _enableGlog = options.EnableGlog;
        if (options.AssetDirectory is { } assets) StreamingAssetsPath = Path.GetFullPath(assets);
        if (options.ImageFile is { } image)
            (Object.GetComponent<StaticImageSource>() ?? Object.AddComponent<StaticImageSource>()).availableSources = [SourceImage.FromFile(image)];
        if (options.VideoFile is { } video)
            (Object.GetComponent<VideoSource>() ?? Object.AddComponent<VideoSource>()).availableSources = [VideoClip.FromFile(video)];
    }

    /// <summary>The source component of that kind on this object.</summary>
    public ImageSource GetImageSource(ImageSourceType imageSourceType)
    {
        ImageSource? source = imageSourceType switch
        {
            ImageSourceType.WebCamera => Object.GetComponent<WebCamSource>(),
            ImageSourceType.Image => Object.GetComponent<StaticImageSource>(),
            ImageSourceType.Video => Object.GetComponent<VideoSource>(),
            _ => throw new ArgumentException($"Unsupported source type: {imageSourceType}"),
        };
        return source ?? throw new InvalidOperationException($"The start-up object carries no {imageSourceType} source");
    }

    private IEnumerator Run()
    {
        Engine.Display.SleepTimeout = Display.NeverSleep;

        logger = new MemoizedLogger(100);
        Logger.InternalLogger = logger;
        Logger.MinLogLevel = Logger.LogLevel.Debug;
        // The managed Protocol Buffers library logs nothing of its own, so there is nothing to route.

        GlobalConfigManager.SetFlags();

        if (_enableGlog && !_isGlogInitialized)
        {
            if (Glog.LogDir is { } dir && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            Glog.Initialize(LogName);
            _isGlogInitialized = true;
        }

        switch (_assetLoaderType)
        {
            case AssetLoaderType.StreamingAssets:
                AssetLoader.Provide(new CheckedResourceManager(StreamingAssetsPath, GlobalConfigManager.CacheDirPath));
                break;
            case AssetLoaderType.AssetBundle:
                AssetLoader.Provide(new CheckedResourceManager(Path.Combine(StreamingAssetsPath, "mediapipe"), GlobalConfigManager.CacheDirPath));
                break;
            default:
                Log.Warning($"Start-up stops: the asset loader \"{_assetLoaderType}\" provides no model files, so no solution will play.");
                yield break;
        }

        inferenceMode = _preferableInferenceMode;
        if (inferenceMode == InferenceMode.GPU)
        {
            var gpu = GpuManager.InitializeAsync();
            while (!gpu.IsCompleted) yield return null;
            if (!GpuManager.IsInitialized)
                Log.Warning("The GPU is not available here; every graph runs on its CPU configuration.");
        }

        ImageSourceProvider.ImageSource = GetImageSource(_defaultImageSource);
        isFinished = true;
    }
}
