using Jointwave.MediaPipe.Inference.Onnx;
using Jointwave.MediaPipe.Inference.Tflite;
using Microsoft.ML.OnnxRuntime;

namespace Jointwave.MediaPipe.Inference;

/// <summary>Settings of a <see cref="ModelSession"/>.</summary>
public sealed record ModelSessionOptions
{
    /// <summary>
    /// Threads ONNX Runtime may use inside one inference (the calling thread is one of them).
    /// Two: a paced camera leaves the models idle most of the time, and beyond two threads these
    /// small models gain little speed for much more CPU spent in hand-overs.
    /// </summary>
    public int Threads { get; init; } = DefaultThreads;

    /// <summary>
    /// Let ONNX Runtime's pool threads spin while they wait for work. Off by default: between the
    /// frames of a camera, spinning threads burn a core each for nothing, beside the VR game.
    /// </summary>
    public bool AllowSpinning { get; init; }

    /// <summary>Model outputs to compute, by name; null computes all of them.</summary>
    public IReadOnlyCollection<string>? Outputs { get; init; }

    public static int DefaultThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, 2);
}

/// <summary>Name and shape of one model input or output.</summary>
public sealed record TensorInfo(string Name, int[] Shape)
{
    public int ElementCount => Shape.Aggregate(1, (a, d) => a * d);
}

/// <summary>
/// One model converted to ONNX and loaded into ONNX Runtime, with its input and output buffers
/// allocated once. Fill <see cref="Input"/>, call <see cref="Run"/>, read <see cref="Output"/>.
/// </summary>
/// <remarks>
/// The buffers belong to the session, so one session serves one thread at a time; use one
/// session per worker for parallel inference. Tensors keep the model's own layout (NHWC for
/// images), row-major.
/// </remarks>
public sealed class ModelSession : IDisposable
{
    private readonly InferenceSession _session;
    private readonly SessionOptions _options;
    private readonly RunOptions _runOptions = new();
    private readonly float[][] _inputBuffers;
    private readonly float[][] _outputBuffers;
    private readonly OrtValue[] _inputValues;
    private readonly OrtValue[] _outputValues;
    private readonly string[] _inputNames;
    private readonly string[] _outputNames;
    private readonly Dictionary<string, int> _outputIndex;
    private bool _disposed;

    public ModelSession(TfliteModel model, ModelSessionOptions? options = null)
    {
        options ??= new ModelSessionOptions();
        if (options.Threads < 1) throw new ArgumentOutOfRangeException(nameof(options), "Threads must be at least 1");
        FileName = model.FileName;
        foreach (var t in model.Inputs.Concat(model.Outputs).Select(model.Tensor))
            if (t.Shape.Length == 0 || t.Shape.Any(d => d <= 0))
                throw new ModelFormatException(model.FileName, $"tensor '{t.Name}' has no fixed shape ([{string.Join(",", t.Shape)}])");
        var onnx = ConvertedModels.Get(model, options.Outputs);
        Inputs = model.Inputs.Select(i => new TensorInfo(model.Tensor(i).Name, model.Tensor(i).Shape)).ToArray();
        var chosen = options.Outputs is null
            ? model.Outputs.Select(i => model.Tensor(i)).ToList()
            : options.Outputs.Select(n => model.Outputs.Select(model.Tensor).First(t => t.Name == n)).ToList();
        Outputs = chosen.Select(t => new TensorInfo(t.Name, t.Shape)).ToArray();

        _options = new SessionOptions
        {
            IntraOpNumThreads = options.Threads,
            InterOpNumThreads = 1,
            ExecutionMode = ExecutionMode.ORT_SEQUENTIAL,
            GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL,
        };
        string spin = options.AllowSpinning ? "1" : "0";
        _options.AddSessionConfigEntry("session.intra_op.allow_spinning", spin);
        _options.AddSessionConfigEntry("session.inter_op.allow_spinning", spin);
        try
        {
            _session = new InferenceSession(onnx, _options);
        }
        catch (OnnxRuntimeException e)
        {
            _options.Dispose();
            throw new ModelFormatException(model.FileName, $"could not be loaded for inference: {e.Message}", e);
        }
        _inputNames = Inputs.Select(i => i.Name).ToArray();
        _outputNames = Outputs.Select(o => o.Name).ToArray();
        _outputIndex = _outputNames.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i);
        _inputBuffers = Inputs.Select(i => new float[i.ElementCount]).ToArray();
        _outputBuffers = Outputs.Select(o => new float[o.ElementCount]).ToArray();
        _inputValues = Inputs.Select((info, i) => OrtValue.CreateTensorValueFromMemory(_inputBuffers[i], info.Shape.Select(d => (long)d).ToArray())).ToArray();
        _outputValues = Outputs.Select((info, i) => OrtValue.CreateTensorValueFromMemory(_outputBuffers[i], info.Shape.Select(d => (long)d).ToArray())).ToArray();
    }

    /// <summary>Reads, checks and loads a model file.</summary>
    public static ModelSession Open(string path, ModelSessionOptions? options = null, string? expectedSha256 = null) =>
        new(TfliteModel.Load(path, expectedSha256), options);

    public string FileName { get; }
    public IReadOnlyList<TensorInfo> Inputs { get; }
    public IReadOnlyList<TensorInfo> Outputs { get; }

    /// <summary>The buffer of input <paramref name="index"/>; write the next input here.</summary>
    public float[] Input(int index = 0) => _inputBuffers[index];

    /// <summary>The buffer of the named output, filled by the last <see cref="Run"/>.</summary>
    public float[] Output(string name) =>
        _outputIndex.TryGetValue(name, out var i) ? _outputBuffers[i]
            : throw new ArgumentException($"Session of '{FileName}' computes no output '{name}'", nameof(name));

    public float[] Output(int index) => _outputBuffers[index];

    /// <summary>The position of the output of the given shape; a model without one is not the model expected.</summary>
    public int OutputIndexOfShape(int[] shape, string modelKind)
    {
        for (int i = 0; i < Outputs.Count; i++)
            if (Outputs[i].Shape.SequenceEqual(shape)) return i;
        throw new ModelFormatException(FileName, $"has no output of shape [{string.Join(",", shape)}]; it is not {modelKind}");
    }

    /// <summary>Time spent inside <see cref="Run"/> so far, in <see cref="System.Diagnostics.Stopwatch"/> ticks.</summary>
    public long RunTicks { get; private set; }

    /// <summary>Runs the model on the current input buffers.</summary>
    public void Run()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _session.Run(_runOptions, _inputNames, _inputValues, _outputNames, _outputValues);
        RunTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _inputValues) v.Dispose();
        foreach (var v in _outputValues) v.Dispose();
        _session.Dispose();
        _runOptions.Dispose();
        _options.Dispose();
    }
}
