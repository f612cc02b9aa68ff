/*
 * Turns command-line arguments into one immutable set of start-up choices, or into an error
 * message for the user. TryParse goes through the arguments once, starting from the defaults and
 * replacing the record with a changed copy for each option it recognises. Values are checked as
 * they are met, while rules that span several options, such as an image source needing an image
 * file, are checked after the loop, so the order of the options does not matter to them. The first
 * problem ends the parse with false and a message, and unrecognised arguments are collected in
 * their original order.
 */
using System.Text;
using Jointwave.Devices.Files;

namespace Jointwave.Pipeline;

/// <summary>
/// The start-up choices a user can make on the command line: the default image source (and the
/// image or video file it shows), the inference mode, where model files come from, and native
/// logging. Options this class does not know are handed back for the program to read.
/// </summary>
public sealed record PipelineOptions
{
    public ImageSourceType DefaultImageSource { get; init; } = ImageSourceType.WebCamera;
    public string? ImageFile { get; init; }
    public string? VideoFile { get; init; }
    public InferenceMode InferenceMode { get; init; } = InferenceMode.CPU;
    public Bootstrap.AssetLoaderType AssetLoader { get; init; } = Bootstrap.AssetLoaderType.StreamingAssets;
    public string? AssetDirectory { get; init; }
    public bool EnableGlog { get; init; } = true;

    /// <summary>The desktop's camera permission for this run; null keeps what the permission file holds (granted when none).</summary>
    public PermissionState? CameraPermission { get; init; }

    /// <summary>
    /// The closing quotes set how much indentation is cut from every line, so moving them shifts
    /// the whole text; as placed, each option keeps two leading spaces. The defaults named here are
    /// typed by hand and must be kept in step with the initialisers above.
    /// </summary>
    public const string Usage = """
          --source camera|image|video   where pictures come from (default: camera)
          --image FILE                  show this PNG or JPEG file (implies --source image)
          --video FILE                  play this video file in a loop (implies --source video)
          --inference cpu|gpu           inference mode (default: cpu; this machine has no GPU path)
          --asset-loader streaming|bundle|local
                                        where model files come from (default: streaming)
          --assets DIR                  the folder of graph configurations and model files
          --no-native-log               do not start the framework's own log file
          --camera-permission granted|denied|never
                                        the camera permission the desktop reports for this run
                                        (default: the last answer given, else granted)
        """;

    /// <summary>
    /// Reads the options from <paramref name="args"/> ("--name value" or "--name=value"). False with
    /// a message for a bad value or a missing file; other arguments go to <paramref name="rest"/>.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out PipelineOptions options, out string? error, out List<string> rest)
    {
        // Out parameters get their values before any return. After a failure, options and rest
        // still hold what was read before the bad argument, so only a true result makes them
        // complete.
        options = new PipelineOptions();
        error = null;
        rest = new List<string>();
        // Null means that no source was named, which the checks after the loop must tell apart
        // from an explicit "--source camera".
        ImageSourceType? source = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg, value = "";
            // Only the first '=' splits, so "--image=a=b.png" gives the name "--image" and the
            // value "a=b.png". The index must exceed 2 for at least one character to follow the
            // dashes; "--=x" stays whole and ends up in rest.
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            // Gets the value from after the '=' or from the next argument, advancing the loop's
            // own index so that the value is not read again as an option. It fails only when no
            // argument follows: "--image=" succeeds with an empty value, and a following "--video"
            // would be taken as the value.
            bool NeedsValue(ref int index, ref string v)
            {
                if (eq > 2) return true;
                if (index + 1 >= args.Count) return false;
                v = args[++index];
                return true;
            }
            switch (name)
            {
                case "--source":
                    if (!NeedsValue(ref i, ref value)) return Fail(out error, "--source needs a value: camera, image or video");
                    source = value.ToLowerInvariant() switch
                    {
                        "camera" or "webcam" => ImageSourceType.WebCamera,
                        "image" => ImageSourceType.Image,
                        "video" => ImageSourceType.Video,
                        _ => null,
                    };
                    if (source == null) return Fail(out error, $"Unknown source \"{value}\": use camera, image or video");
                    break;
                case "--image":
                    // The empty check covers "--image=" and also keeps Path.GetFullPath below from
                    // throwing on an empty string.
                    if (!NeedsValue(ref i, ref value) || value.Length == 0) return Fail(out error, "--image needs a file name");
                    if (!File.Exists(value)) return Fail(out error, $"No image file at {Path.GetFullPath(value)}");
                    if (!TryInputFile(value, "Image file", out var imageFile, out error)) return false;
                    // The properties are init-only, so a changed copy replaces the record; when an
                    // option is repeated, the last one wins.
                    options = options with { ImageFile = imageFile };
                    break;
                case "--video":
                    if (!NeedsValue(ref i, ref value) || value.Length == 0) return Fail(out error, "--video needs a file name");
                    if (!File.Exists(value)) return Fail(out error, $"No video file at {Path.GetFullPath(value)}");
                    if (!TryInputFile(value, "Video file", out var videoFile, out error)) return false;
                    options = options with { VideoFile = videoFile };
                    break;
                case "--inference":
                    if (!NeedsValue(ref i, ref value)) return Fail(out error, "--inference needs a value: cpu or gpu");
                    InferenceMode? mode = value.ToLowerInvariant() switch { "cpu" => InferenceMode.CPU, "gpu" => InferenceMode.GPU, _ => null };
                    if (mode == null) return Fail(out error, $"Unknown inference mode \"{value}\": use cpu or gpu");
                    options = options with { InferenceMode = mode.Value };
                    break;
                case "--asset-loader":
                    if (!NeedsValue(ref i, ref value)) return Fail(out error, "--asset-loader needs a value: streaming, bundle or local");
                    Bootstrap.AssetLoaderType? loader = value.ToLowerInvariant() switch
                    {
                        "streaming" => Bootstrap.AssetLoaderType.StreamingAssets,
                        "bundle" => Bootstrap.AssetLoaderType.AssetBundle,
                        "local" => Bootstrap.AssetLoaderType.Local,
                        _ => null,
                    };
                    if (loader == null) return Fail(out error, $"Unknown asset loader \"{value}\": use streaming, bundle or local");
                    options = options with { AssetLoader = loader.Value };
                    break;
                case "--assets":
                    if (!NeedsValue(ref i, ref value) || value.Length == 0) return Fail(out error, "--assets needs a folder");
                    if (!Directory.Exists(value)) return Fail(out error, $"No folder at {Path.GetFullPath(value)}");
                    // Kept as a full path, so a later change of the working directory does not
                    // alter which folder is meant.
                    options = options with { AssetDirectory = Path.GetFullPath(value) };
                    break;
                case "--camera-permission":
                    if (!NeedsValue(ref i, ref value)) return Fail(out error, "--camera-permission needs a value: granted, denied or never");
                    var permission = DesktopCameraPermission.Parse(value);
                    if (permission == null) return Fail(out error, $"Unknown camera permission \"{value}\": use granted, denied or never");
                    options = options with { CameraPermission = permission };
                    break;
                case "--no-native-log":
                    options = options with { EnableGlog = false };
                    break;
                default:
                    // Adds the argument unsplit, so "--name=value" stays in one piece. The
                    // separate value of an unknown option comes round as its own argument and
                    // normally lands here next.
                    rest.Add(arg);
                    break;
            }
        }
        // Two files are ambiguous only without an explicit source; with one, both paths are kept
        // and the source decides.
        if (options.ImageFile != null && options.VideoFile != null && source == null)
            return Fail(out error, "Both --image and --video were given: say which to show with --source image or --source video");
        // With no source named, a file implies it: "--image a.png" alone gives Image, and no file
        // at all gives the camera. Both files cannot be set here with a null source, so the order
        // of the tests is harmless.
        source ??= options.VideoFile != null ? ImageSourceType.Video : options.ImageFile != null ? ImageSourceType.Image : ImageSourceType.WebCamera;
        if (source == ImageSourceType.Image && options.ImageFile == null) return Fail(out error, "--source image needs --image FILE");
        if (source == ImageSourceType.Video && options.VideoFile == null) return Fail(out error, "--source video needs --video FILE");
        options = options with { DefaultImageSource = source.Value };
        return true;
    }

    // An existing regular file: a pipe or a device would block or never end the reading.
    private static bool TryInputFile(string path, string kind, out string fullPath, out string? error)
    {
        // Only these two exception types become a message for the user; others pass through to the
        // caller of TryParse.
        try
        {
            fullPath = InputFile.CheckedFullPath(path, kind);
            error = null;
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
        {
            fullPath = "";
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Always false, so a caller can set the message and leave in a single return statement.
    /// </summary>
    private static bool Fail(out string? error, string message)
    {
        error = message;
        return false;
    }

    /// <summary>
    /// Replaces the text a record generates by itself. With the defaults it gives "source=WebCamera
    /// inference=CPU assets=StreamingAssets"; file paths appear only when set.
    /// </summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("source=").Append(DefaultImageSource);
        if (ImageFile != null) sb.Append(" image=").Append(ImageFile);
        if (VideoFile != null) sb.Append(" video=").Append(VideoFile);
        sb.Append(" inference=").Append(InferenceMode).Append(" assets=").Append(AssetLoader);
        return sb.ToString();
    }
}
