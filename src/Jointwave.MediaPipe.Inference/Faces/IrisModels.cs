using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.TfJs;

namespace Jointwave.MediaPipe.Inference.Faces;

/// <summary>
/// MediaPipe's iris landmark model, published as a TensorFlow.js graph model: a topology file and
/// one weights file, by asset name, with their SHA-256 digests.
/// </summary>
public static class IrisModels
{
    /// <summary>The graph's topology and weights manifest (model.json).</summary>
    public const string Topology = "iris_landmark.json";

    /// <summary>The weights the manifest describes, its only shard.</summary>
    public const string Weights = "iris_landmark.bin";

    /// <summary>Both files, topology first, as a graph prepares them.</summary>
    public static IReadOnlyList<string> Files { get; } = [Topology, Weights];

    public static readonly IReadOnlyDictionary<string, string> Sha256 = new Dictionary<string, string>
    {
        [Topology] = "49038ac9dcc09aa05474d91d98e9db5b47af4830929bcf102ed5a56bfbabb465",
        [Weights] = "d7f296d184274213d4642681ae186112cbbec77fd2ab066257d3c56a1940bc71",
    };

    /// <summary>Reads the graph model from its two files and checks both against their digests.</summary>
    public static TfJsGraphModel Read(string topologyPath, string weightsPath) =>
        TfJsGraphModel.Load(topologyPath, [weightsPath], Sha256);

    /// <summary>The graph model from the assets folder, checked.</summary>
    public static TfJsGraphModel Load(string? assetsDirectory = null)
    {
        var dir = PoseModels.FindAssetsDirectory(assetsDirectory);
        foreach (var file in Files)
            if (!File.Exists(Path.Combine(dir, file)))
                throw new ModelFormatException(file, $"was not found at {Path.Combine(dir, file)}; run scripts/setup.sh to fetch the models");
        return Read(Path.Combine(dir, Topology), Path.Combine(dir, Weights));
    }
}
