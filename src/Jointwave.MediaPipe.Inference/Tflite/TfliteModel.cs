using System.Security.Cryptography;

namespace Jointwave.MediaPipe.Inference.Tflite;

/// <summary>Element types of a TensorFlow Lite tensor (the numbering of the file format).</summary>
public enum TensorType
{
    Float32 = 0,
    Float16 = 1,
    Int32 = 2,
    UInt8 = 3,
    Int64 = 4,
    String = 5,
    Bool = 6,
    Int16 = 7,
    Complex64 = 8,
    Int8 = 9,
    Float64 = 10,
}

/// <summary>The built-in operators this reader knows by name (the file format's codes).</summary>
public enum BuiltinOperator
{
    Add = 0,
    AveragePool2D = 1,
    Concatenation = 2,
    Conv2D = 3,
    DepthwiseConv2D = 4,
    DepthToSpace = 5,
    Dequantize = 6,
    FullyConnected = 9,
    Logistic = 14,
    MaxPool2D = 17,
    Mul = 18,
    Relu = 19,
    Relu6 = 21,
    Reshape = 22,
    ResizeBilinear = 23,
    Custom = 32,
    Pad = 34,
    Mean = 40,
    StridedSlice = 45,
    Prelu = 54,
    HardSwish = 117,
    Densify = 124,
}

public enum Padding { Same = 0, Valid = 1 }

public enum FusedActivation { None = 0, Relu = 1, ReluN1To1 = 2, Relu6 = 3, Tanh = 4, SignBit = 5 }

/// <summary>
/// Sparse storage of a constant tensor: the dimensions in traversal order, each dense (with its
/// size) or compressed (CSR segments and indices).
/// </summary>
public sealed record SparsityInfo(int[] TraversalOrder, int[] BlockMap, IReadOnlyList<SparseDimension> Dimensions);

public sealed record SparseDimension(bool IsDense, int DenseSize, int[] Segments, int[] Indices);

public sealed record TfliteTensor(int Index, string Name, TensorType Type, int[] Shape, int Buffer, SparsityInfo? Sparsity)
{
    public long ElementCount => Shape.Aggregate(1L, (a, d) => a * d);
}

/// <summary>
/// Options of one operator, flattened: only the fields the supported operators use. Absent fields
/// keep the file format's defaults.
/// </summary>
public sealed record OperatorOptions
{
    public Padding Padding { get; init; } = Padding.Same;
    public int StrideW { get; init; } = 1;
    public int StrideH { get; init; } = 1;
    public int DilationW { get; init; } = 1;
    public int DilationH { get; init; } = 1;
    public int DepthMultiplier { get; init; } = 1;
    public int FilterWidth { get; init; } = 1;
    public int FilterHeight { get; init; } = 1;
    public FusedActivation Activation { get; init; } = FusedActivation.None;
    public int Axis { get; init; }
    public int BlockSize { get; init; }
    public bool AlignCorners { get; init; }
    public bool HalfPixelCenters { get; init; }
    public int[] NewShape { get; init; } = [];
    public bool KeepDims { get; init; }
    public int WeightsFormat { get; init; }
    public int BeginMask { get; init; }
    public int EndMask { get; init; }
    public int EllipsisMask { get; init; }
    public int NewAxisMask { get; init; }
    public int ShrinkAxisMask { get; init; }
    public bool Offset { get; init; }
}

/// <summary>
/// One operator; <see cref="CustomCode"/> names a custom operator (<see cref="BuiltinOperator.Custom"/>).
/// A custom operator that keeps its options as a FlexBuffer map has them in
/// <see cref="CustomOptions"/>: numbers as long or double, vectors as long[] or double[].
/// </summary>
public sealed record TfliteOperator(int Index, BuiltinOperator Op, int RawCode, int[] Inputs, int[] Outputs, OperatorOptions Options,
    string? CustomCode = null)
{
    public IReadOnlyDictionary<string, object> CustomOptions { get; init; } = new Dictionary<string, object>();
}

/// <summary>
/// A TensorFlow Lite model file read into memory: one subgraph with its tensors, constant buffers
/// and operators in execution order. Only what inference needs is kept.
/// </summary>
public sealed class TfliteModel
{
    private readonly byte[][] _buffers;

    private TfliteModel(string fileName, IReadOnlyList<TfliteTensor> tensors, byte[][] buffers,
        IReadOnlyList<TfliteOperator> operators, int[] inputs, int[] outputs)
    {
        FileName = fileName;
        Sha256 = "";
        Tensors = tensors;
        _buffers = buffers;
        Operators = operators;
        Inputs = inputs;
        Outputs = outputs;
    }

    public string FileName { get; }

    /// <summary>The SHA-256 digest of the model's bytes (lower-case hex): what the model is, whatever its file is called.</summary>
    public string Sha256 { get; private set; }

    public IReadOnlyList<TfliteTensor> Tensors { get; }
    public IReadOnlyList<TfliteOperator> Operators { get; }
    public int[] Inputs { get; }
    public int[] Outputs { get; }

    /// <summary>The constant bytes of a tensor, empty for tensors computed at run time.</summary>
    public ReadOnlySpan<byte> BufferOf(TfliteTensor tensor) =>
        tensor.Buffer > 0 && tensor.Buffer < _buffers.Length ? _buffers[tensor.Buffer] : [];

    public bool IsConstant(TfliteTensor tensor) => BufferOf(tensor).Length > 0;

    public TfliteTensor Tensor(int index) => Tensors[index];

    /// <summary>
    /// A model put together in memory from another format's graph, which its own reader has
    /// checked; <paramref name="sha256"/> names what the model is, for the conversion cache.
    /// </summary>
    internal static TfliteModel FromParts(string fileName, string sha256, IReadOnlyList<TfliteTensor> tensors, byte[][] buffers,
        IReadOnlyList<TfliteOperator> operators, int[] inputs, int[] outputs) =>
        new(fileName, tensors, buffers, operators, inputs, outputs) { Sha256 = sha256 };

    /// <summary>Reads a model file; a wrong <paramref name="expectedSha256"/> (hex) is an error.</summary>
    public static TfliteModel Load(string path, string? expectedSha256 = null)
    {
        var name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ModelFormatException(name, $"cannot be read ({e.Message})", e);
        }
        return Parse(bytes, name, expectedSha256);
    }

    /// <summary>Reads a model from its bytes; <paramref name="fileName"/> names it in errors.</summary>
    public static TfliteModel Parse(byte[] bytes, string fileName, string? expectedSha256 = null)
    {
        var actual = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (expectedSha256 is not null)
        {
            if (!string.Equals(actual, expectedSha256, StringComparison.OrdinalIgnoreCase))
                throw new ModelFormatException(fileName, $"checksum mismatch (SHA-256 {actual}, expected {expectedSha256.ToLowerInvariant()}); the file is damaged or not the published model");
        }
        if (bytes.Length < 8)
            throw new ModelFormatException(fileName, $"is truncated ({bytes.Length} bytes)");
        if (bytes[4] != (byte)'T' || bytes[5] != (byte)'F' || bytes[6] != (byte)'L' || bytes[7] != (byte)'3')
            throw new ModelFormatException(fileName, "is not a TensorFlow Lite model (no \"TFL3\" identifier)");
        try
        {
            var model = Read(new FlatBufferReader(bytes), fileName);
            model.Sha256 = actual;
            return model;
        }
        catch (FlatBufferException e)
        {
            throw new ModelFormatException(fileName, $"is malformed or truncated: {e.Message}", e);
        }
    }

    private static TfliteModel Read(FlatBufferReader reader, string fileName)
    {
        var model = reader.Root();
        // Model: 0 version, 1 operator_codes, 2 subgraphs, 3 description, 4 buffers.
        // OperatorCode: 0 deprecated_builtin_code (int8), 1 custom_code, 3 builtin_code (int32).
        var codes = model.TableVector(1, "operator codes").Select(c => (Code: Math.Max(c.SByte(0), c.Int(3)), Custom: c.String(1))).ToArray();
        var subgraphs = model.TableVector(2, "subgraphs");
        if (subgraphs.Count != 1)
            throw new ModelFormatException(fileName, $"has {subgraphs.Count} subgraphs; exactly one is supported");
        var buffers = model.TableVector(4, "buffers").Select((b, i) => ReadBuffer(reader, b, i)).ToArray();
        var sub = subgraphs[0];
        // SubGraph: 0 tensors, 1 inputs, 2 outputs, 3 operators.
        var tensors = sub.TableVector(0, "tensors").Select((t, i) => ReadTensor(t, i)).ToList();
        foreach (var t in tensors)
            if (t.Buffer < 0 || t.Buffer >= Math.Max(1, buffers.Length))
                throw new FlatBufferException($"tensor {t.Index} names buffer {t.Buffer} of {buffers.Length}");
        var inputs = sub.IntVector(1, "subgraph inputs");
        var outputs = sub.IntVector(2, "subgraph outputs");
        var operators = sub.TableVector(3, "operators").Select((o, i) => ReadOperator(o, i, codes, tensors.Count)).ToList();
        foreach (var idx in inputs.Concat(outputs))
            if (idx < 0 || idx >= tensors.Count)
                throw new FlatBufferException($"subgraph names tensor {idx} of {tensors.Count}");
        return new TfliteModel(fileName, tensors, buffers, operators, inputs, outputs);
    }

    private static byte[] ReadBuffer(FlatBufferReader reader, FlatTable b, int index)
    {
        // Buffer: 0 data (ubyte vector), 1 offset, 2 size (data placed after the FlatBuffer).
        var data = b.Vector(0, 1, $"buffer {index}");
        if (data is not null) return data.Value.Bytes.ToArray();
        ulong offset = b.ULong(1), size = b.ULong(2);
        if (offset > 1 && size > 0)
        {
            reader.Require((long)offset, (long)size, $"buffer {index}");
            return reader.Bytes.AsSpan((int)offset, (int)size).ToArray();
        }
        return [];
    }

    private static TfliteTensor ReadTensor(FlatTable t, int index)
    {
        // Tensor: 0 shape, 1 type, 2 buffer, 3 name, 4 quantization, 5 is_variable, 6 sparsity.
        var shape = t.IntVector(0, $"tensor {index} shape");
        var type = (TensorType)t.Byte(1);
        int buffer = (int)t.U32Field(2);
        var name = t.String(3) ?? $"tensor_{index}";
        SparsityInfo? sparsity = null;
        if (t.Table(6, $"tensor {index} sparsity") is { } s)
            sparsity = ReadSparsity(s, index);
        return new TfliteTensor(index, name, type, shape, buffer, sparsity);
    }

    private static SparsityInfo ReadSparsity(FlatTable s, int tensor)
    {
        // SparsityParameters: 0 traversal_order, 1 block_map, 2 dim_metadata.
        var order = s.IntVector(0, $"tensor {tensor} traversal order");
        var blocks = s.IntVector(1, $"tensor {tensor} block map");
        var dims = s.TableVector(2, $"tensor {tensor} dimension metadata").Select(d =>
        {
            // DimensionMetadata: 0 format, 1 dense_size, 2/3 array_segments (union), 4/5 array_indices (union).
            bool dense = d.Byte(0) == 0;
            return dense
                ? new SparseDimension(true, d.Int(1), [], [])
                : new SparseDimension(false, 0, ReadIndexVector(d, 2, $"tensor {tensor} segments"), ReadIndexVector(d, 4, $"tensor {tensor} indices"));
        }).ToList();
        return new SparsityInfo(order, blocks, dims);
    }

    private static int[] ReadIndexVector(FlatTable d, int typeField, string what)
    {
        // SparseIndexVector union: 1 Int32Vector, 2 Uint16Vector, 3 Uint8Vector; each a table whose field 0 is the values.
        byte kind = d.Byte(typeField);
        var table = d.Table(typeField + 1, what) ?? throw new FlatBufferException($"{what} are missing");
        int size = kind switch { 1 => 4, 2 => 2, 3 => 1, _ => throw new FlatBufferException($"{what} have unknown index type {kind}") };
        var v = table.Vector(0, size, what);
        if (v is null) return [];
        var bytes = v.Value.Bytes;
        var result = new int[v.Value.Count];
        for (int i = 0; i < result.Length; i++)
            result[i] = size switch
            {
                4 => BitConverter.ToInt32(bytes.Slice(4 * i, 4)),
                2 => BitConverter.ToUInt16(bytes.Slice(2 * i, 2)),
                _ => bytes[i],
            };
        return result;
    }

    private static TfliteOperator ReadOperator(FlatTable o, int index, (int Code, string? Custom)[] codes, int tensorCount)
    {
        // Operator: 0 opcode_index, 1 inputs, 2 outputs, 3 builtin_options_type, 4 builtin_options, 5 custom_options.
        int opcode = (int)o.U32Field(0);
        if (opcode < 0 || opcode >= codes.Length)
            throw new FlatBufferException($"operator {index} names operator code {opcode} of {codes.Length}");
        var (raw, custom) = codes[opcode];
        var inputs = o.IntVector(1, $"operator {index} inputs");
        var outputs = o.IntVector(2, $"operator {index} outputs");
        foreach (var t in inputs.Concat(outputs))
            if (t < -1 || t >= tensorCount)
                throw new FlatBufferException($"operator {index} names tensor {t} of {tensorCount}");
        var op = (BuiltinOperator)raw;
        int needed = MinimumInputs(op);
        if (inputs.Length < needed || inputs.Take(needed).Any(i => i < 0) || outputs.Length < 1 || outputs.Any(t => t < 0))
            throw new FlatBufferException($"operator {index} ({op}) has {inputs.Length} inputs and {outputs.Length} outputs");
        if (op == BuiltinOperator.Custom)
        {
            var customOptions = o.Vector(5, 1, $"operator {index} custom options");
            var bytes = customOptions is { } v ? v.Bytes : [];
            var parsed = ReadCustomOptions(custom, bytes, index);
            // Every other custom operator MediaPipe's models use keeps its options as a FlexBuffer map.
            return new TfliteOperator(index, op, raw, inputs, outputs, parsed, custom)
            {
                CustomOptions = custom == TransposeConvBias ? new Dictionary<string, object>() : FlexBufferMap.Read(bytes),
            };
        }
        var opt = o.Table(4, $"operator {index} options");
        var options = opt is { } t2 ? ReadOptions(op, t2) : new OperatorOptions();
        return new TfliteOperator(index, op, raw, inputs, outputs, options);
    }

    /// <summary>The custom operator MediaPipe's segmentation models use: a transposed convolution with a bias.</summary>
    public const string TransposeConvBias = "Convolution2DTransposeBias";

    /// <summary>
    /// Options of the custom operators this reader knows. <see cref="TransposeConvBias"/> stores its
    /// parameters as three 32-bit integers: padding (1 same, 2 valid), stride width, stride height.
    /// </summary>
    private static OperatorOptions ReadCustomOptions(string? code, ReadOnlySpan<byte> bytes, int index)
    {
        if (code != TransposeConvBias) return new OperatorOptions();
        if (bytes.Length < 12)
            throw new FlatBufferException($"operator {index} ({code}) has {bytes.Length} bytes of options; 12 are needed");
        int padding = BitConverter.ToInt32(bytes[..4]);
        return new OperatorOptions
        {
            Padding = padding switch
            {
                1 => Padding.Same,
                2 => Padding.Valid,
                _ => throw new FlatBufferException($"operator {index} ({code}) has unknown padding {padding}"),
            },
            StrideW = BitConverter.ToInt32(bytes[4..8]),
            StrideH = BitConverter.ToInt32(bytes[8..12]),
        };
    }

    /// <summary>Inputs an operator cannot do without (a convolution's bias is optional).</summary>
    private static int MinimumInputs(BuiltinOperator op) => op switch
    {
        BuiltinOperator.Conv2D or BuiltinOperator.DepthwiseConv2D or BuiltinOperator.Add or BuiltinOperator.Mul
            or BuiltinOperator.Pad or BuiltinOperator.ResizeBilinear or BuiltinOperator.Prelu or BuiltinOperator.Mean
            or BuiltinOperator.FullyConnected => 2,
        BuiltinOperator.StridedSlice => 4,
        _ => 1,
    };

    private static OperatorOptions ReadOptions(BuiltinOperator op, FlatTable t) => op switch
    {
        BuiltinOperator.Conv2D => new OperatorOptions
        {
            Padding = (Padding)t.Byte(0), StrideW = t.Int(1, 1), StrideH = t.Int(2, 1),
            Activation = (FusedActivation)t.Byte(3), DilationW = t.Int(4, 1), DilationH = t.Int(5, 1),
        },
        BuiltinOperator.DepthwiseConv2D => new OperatorOptions
        {
            Padding = (Padding)t.Byte(0), StrideW = t.Int(1, 1), StrideH = t.Int(2, 1), DepthMultiplier = t.Int(3, 1),
            Activation = (FusedActivation)t.Byte(4), DilationW = t.Int(5, 1), DilationH = t.Int(6, 1),
        },
        BuiltinOperator.MaxPool2D or BuiltinOperator.AveragePool2D => new OperatorOptions
        {
            Padding = (Padding)t.Byte(0), StrideW = t.Int(1, 1), StrideH = t.Int(2, 1),
            FilterWidth = t.Int(3, 1), FilterHeight = t.Int(4, 1), Activation = (FusedActivation)t.Byte(5),
        },
        BuiltinOperator.Add or BuiltinOperator.Mul => new OperatorOptions { Activation = (FusedActivation)t.Byte(0) },
        BuiltinOperator.Concatenation => new OperatorOptions { Axis = t.Int(0), Activation = (FusedActivation)t.Byte(1) },
        BuiltinOperator.Reshape => new OperatorOptions { NewShape = t.IntVector(0, "reshape new shape") },
        BuiltinOperator.ResizeBilinear => new OperatorOptions { AlignCorners = t.Bool(2), HalfPixelCenters = t.Bool(3) },
        BuiltinOperator.DepthToSpace => new OperatorOptions { BlockSize = t.Int(0) },
        // FullyConnectedOptions: 0 fused_activation_function, 1 weights_format, 2 keep_num_dims.
        BuiltinOperator.FullyConnected => new OperatorOptions
        {
            Activation = (FusedActivation)t.Byte(0), WeightsFormat = t.Byte(1), KeepDims = t.Bool(2),
        },
        BuiltinOperator.Mean => new OperatorOptions { KeepDims = t.Bool(0) },
        // StridedSliceOptions: 0 begin_mask, 1 end_mask, 2 ellipsis_mask, 3 new_axis_mask, 4 shrink_axis_mask, 5 offset.
        BuiltinOperator.StridedSlice => new OperatorOptions
        {
            BeginMask = t.Int(0), EndMask = t.Int(1), EllipsisMask = t.Int(2), NewAxisMask = t.Int(3),
            ShrinkAxisMask = t.Int(4), Offset = t.Bool(5),
        },
        _ => new OperatorOptions(),
    };
}
