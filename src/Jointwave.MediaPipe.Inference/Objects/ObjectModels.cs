namespace Jointwave.MediaPipe.Inference.Objects;

/// <summary>
/// The published object detection files by asset name, with their SHA-256 digests: MediaPipe's
/// Open Images detector (24 classes, the first being the background "???") and its label map,
/// which the object detection, box tracking, 3D object detection and instant motion tracking
/// samples share, and the four models that lift a detected object to a 3D box.
/// </summary>
public static class ObjectModels
{
    public const string Detector = "object_detection_ssd_mobilenetv2_oidv4_fp16.bytes";
    public const string LabelMap = "object_detection_oidv4_labelmap.txt";
    public const string BoxCamera = "object_detection_3d_camera.bytes";
    public const string BoxChair = "object_detection_3d_chair.bytes";
    public const string BoxCup = "object_detection_3d_cup.bytes";
    public const string BoxSneakers = "object_detection_3d_sneakers.bytes";

    /// <summary>The name under which the chosen 3D box model is prepared, whatever the category.</summary>
    public const string Box = "object_detection_3d.bytes";

    public static readonly IReadOnlyDictionary<string, string> Sha256 = new Dictionary<string, string>
    {
        [Detector] = "d0a5255bf8c4f5a0bc4240741a76c41d5e939f7655078f945f50ab53a9375da6",
        [LabelMap] = "c148336a65f673013609a923fdcbdeec0f49df935045029c3746a3828a0e80e0",
        [BoxCamera] = "f66e92e81ed3f4698f74d565a7668e016e2288ea92fb42938e33b778bd1e110d",
        [BoxChair] = "190e4ea49ba891ed242ddc73703e03d70164c27f3da07492d7010379e24f2a6b",
        [BoxCup] = "c4f4ea8def16bd191d11279f754e6f3f2a9d94839a956b975e5697e943157ac7",
        [BoxSneakers] = "4eb1633d646a43ae979ba497487e95dbf89f97406ed02200ae39ae46b0a0543d",
    };

    /// <summary>
    /// The labels of a label map file, one per line, line n naming class n; blank lines count as
    /// classes without a name. Lines end with LF or CR LF.
    /// </summary>
    public static string[] ReadLabels(string path) =>
        File.ReadAllText(path).Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
}
