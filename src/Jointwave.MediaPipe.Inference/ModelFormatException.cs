namespace Jointwave.MediaPipe.Inference;

/// <summary>
/// A model file could not be used: its bytes are malformed or truncated, its checksum does not
/// match the published file, or it uses something the converter does not support. The message
/// always names the file.
/// </summary>
public sealed class ModelFormatException : Exception
{
    public ModelFormatException(string fileName, string problem, Exception? inner = null)
        : base($"Model file '{fileName}': {problem}", inner)
    {
        FileName = fileName;
        Problem = problem;
    }

    /// <summary>The file (or asset) name the model was read from.</summary>
    public string FileName { get; }

    /// <summary>What is wrong, without the file name.</summary>
    public string Problem { get; }
}
