/*
 * Assembles the model inside out, because a protobuf message nested in another is preceded by its
 * length and so must be finished first. Each Add method serialises its piece at once and keeps the
 * bytes in a list, and Build wraps the lists into a graph and the graph into a model. Nodes are
 * written in the order they were added, and ONNX wants a value produced before it is used, so the
 * caller must add producers before consumers. The lists and the two name counters are plain
 * instance state without locking, so one builder serves one model on one thread at a time.
 */
using System.Runtime.InteropServices;
using Google.Protobuf;

namespace Jointwave.MediaPipe.Inference.Onnx;

/// <summary>
/// Builds an ONNX model (the protobuf ModelProto) in memory, node by node, and serialises it
/// with Google.Protobuf's coded output. Only the parts of the format the converter needs are
/// written: float and int64 initialisers, tensor inputs and outputs of known shape, and node
/// attributes of kinds int, ints, float and string.
/// </summary>
internal sealed class OnnxModelBuilder
{
    // Field numbers of the ONNX protobuf messages.
    private const int ModelIrVersion = 1, ModelProducerName = 2, ModelGraph = 7, ModelOpsetImport = 8;
    private const int OpsetDomain = 1, OpsetVersion = 2;
    private const int GraphNode = 1, GraphName = 2, GraphInitializer = 5, GraphInput = 11, GraphOutput = 12;
    private const int NodeInput = 1, NodeOutput = 2, NodeName = 3, NodeOpType = 4, NodeAttribute = 5;
    private const int AttrName = 1, AttrF = 2, AttrI = 3, AttrS = 4, AttrInts = 8, AttrType = 20;
    /// <summary>
    /// These are values stored in the AttrType field, not field numbers like their neighbours.
    /// </summary>
    private const int AttrTypeFloat = 1, AttrTypeInt = 2, AttrTypeString = 3, AttrTypeInts = 7;
    private const int TensorDims = 1, TensorDataType = 2, TensorName = 8, TensorRawData = 9;
    private const int ValueInfoName = 1, ValueInfoType = 2;
    private const int TypeTensorType = 1, TypeTensorElemType = 1, TypeTensorShape = 2;
    private const int ShapeDim = 1, DimValue = 1;

    /// <summary>
    /// Element type codes as ONNX numbers them, used for tensors and for declared inputs and
    /// outputs alike.
    /// </summary>
    public const int ElementFloat = 1, ElementInt64 = 7;

    // IR version 8 is the one that goes with opset 17.
    private const long IrVersion = 8;
    /// <summary>
    /// The operators' forms depend on this number: ReduceMean, for one, takes its axes as an
    /// attribute up to opset 17 and as an input from 18, so raising it means checking the nodes the
    /// converter emits.
    /// </summary>
    public const long Opset = 17;

    private readonly List<byte[]> _nodes = [];
    private readonly List<byte[]> _initializers = [];
    private readonly List<byte[]> _inputs = [];
    private readonly List<byte[]> _outputs = [];
    private int _nodeCount;
    /// <summary>
    /// Shared by the int64 and float constants, so their generated names cannot collide; callers
    /// should keep clear of names starting with const_.
    /// </summary>
    private int _constCount;

    public int NodeCount => _nodeCount;

    public void AddInput(string name, IReadOnlyList<long> shape) => _inputs.Add(ValueInfo(name, ElementFloat, shape));

    public void AddOutput(string name, IReadOnlyList<long> shape) => _outputs.Add(ValueInfo(name, ElementFloat, shape));

    /// <summary>
    /// The floats are stored as they lie in memory, which agrees with ONNX's little-endian raw data
    /// on a little-endian machine. The count of values must equal the product of dims; it is not
    /// checked here.
    /// </summary>
    public void AddFloatInitializer(string name, IReadOnlyList<long> dims, ReadOnlySpan<float> values) =>
        _initializers.Add(Tensor(name, ElementFloat, dims, MemoryMarshal.AsBytes(values)));

    /// <summary>
    /// The result is a 1D tensor as long as the list, the form in which Slice, Pad and Reshape take
    /// their numbers. Equal lists are not merged: each call adds another initialiser.
    /// </summary>
    public string AddInt64Constant(IReadOnlyList<long> values, string? name = null)
    {
        name ??= $"const_{_constCount++}";
        var arr = values.ToArray();
        _initializers.Add(Tensor(name, ElementInt64, [arr.Length], MemoryMarshal.AsBytes(arr.AsSpan())));
        return name;
    }

    /// <summary>
    /// Empty dims make a rank 0 tensor, which broadcasts against a value of any shape without
    /// changing its rank, and which Clip demands for its bounds.
    /// </summary>
    public string AddFloatScalar(float value)
    {
        var name = $"const_{_constCount++}";
        _initializers.Add(Tensor(name, ElementFloat, [], MemoryMarshal.AsBytes(new[] { value }.AsSpan())));
        return name;
    }

    /// <summary>Adds one node; attribute values may be long, float, string or long[].</summary>
    public void AddNode(string opType, IReadOnlyList<string> inputs, IReadOnlyList<string> outputs,
        params (string Name, object Value)[] attributes)
    {
        // Message runs the lambda before it returns, so the name uses the count from before the
        // increment: a first Conv node is called n0_Conv.
        var bytes = Message(w =>
        {
            foreach (var i in inputs) WriteString(w, NodeInput, i);
            foreach (var o in outputs) WriteString(w, NodeOutput, o);
            WriteString(w, NodeName, $"n{_nodeCount}_{opType}");
            WriteString(w, NodeOpType, opType);
            foreach (var (name, value) in attributes)
                WriteBytes(w, NodeAttribute, Attribute(name, value));
        });
        _nodeCount++;
        _nodes.Add(bytes);
    }

    /// <summary>
    /// Only reads the lists, so the builder keeps its content afterwards.
    /// </summary>
    public byte[] Build(string graphName)
    {
        var graph = Message(w =>
        {
            foreach (var n in _nodes) WriteBytes(w, GraphNode, n);
            WriteString(w, GraphName, graphName);
            foreach (var t in _initializers) WriteBytes(w, GraphInitializer, t);
            foreach (var i in _inputs) WriteBytes(w, GraphInput, i);
            foreach (var o in _outputs) WriteBytes(w, GraphOutput, o);
        });
        var opset = Message(w =>
        {
            WriteString(w, OpsetDomain, "");
            w.WriteTag(OpsetVersion, WireFormat.WireType.Varint);
            w.WriteInt64(Opset);
        });
        return Message(w =>
        {
            w.WriteTag(ModelIrVersion, WireFormat.WireType.Varint);
            w.WriteInt64(IrVersion);
            WriteString(w, ModelProducerName, "jointwave");
            WriteBytes(w, ModelGraph, graph);
            WriteBytes(w, ModelOpsetImport, opset);
        });
    }

    /// <summary>
    /// A reader picks the value field by the type code, so each case must write the matching pair.
    /// An int is widened to a long; other value types throw.
    /// </summary>
    private static byte[] Attribute(string name, object value) => Message(w =>
    {
        WriteString(w, AttrName, name);
        switch (value)
        {
            case float f:
                w.WriteTag(AttrF, WireFormat.WireType.Fixed32);
                w.WriteFloat(f);
                WriteVarint(w, AttrType, AttrTypeFloat);
                break;
            case long or int:
                WriteVarint(w, AttrI, Convert.ToInt64(value));
                WriteVarint(w, AttrType, AttrTypeInt);
                break;
            case string s:
                WriteString(w, AttrS, s);
                WriteVarint(w, AttrType, AttrTypeString);
                break;
            case long[] ints:
                // Each number gets its own tag, so [2, 2] becomes two entries of the same field.
                foreach (var i in ints) WriteVarint(w, AttrInts, i);
                WriteVarint(w, AttrType, AttrTypeInts);
                break;
            default:
                throw new ArgumentException($"unsupported attribute value {value.GetType().Name}", nameof(value));
        }
    });

    private static byte[] Tensor(string name, int elementType, IReadOnlyList<long> dims, ReadOnlySpan<byte> raw)
    {
        // A lambda cannot capture a span, so the bytes are copied into a ByteString before the
        // message is written.
        var data = ByteString.CopyFrom(raw);
        return Message(w =>
        {
            foreach (var d in dims) WriteVarint(w, TensorDims, d);
            WriteVarint(w, TensorDataType, elementType);
            WriteString(w, TensorName, name);
            w.WriteTag(TensorRawData, WireFormat.WireType.LengthDelimited);
            w.WriteBytes(data);
        });
    }

    private static byte[] ValueInfo(string name, int elementType, IReadOnlyList<long> shape)
    {
        // One message per dimension, then the shape, the tensor type, the type and last the named
        // value, each needing the one before.
        var dims = shape.Select(d => Message(w => WriteVarint(w, DimValue, d))).ToList();
        var shapeMsg = Message(w => { foreach (var d in dims) WriteBytes(w, ShapeDim, d); });
        var tensorType = Message(w =>
        {
            WriteVarint(w, TypeTensorElemType, elementType);
            WriteBytes(w, TypeTensorShape, shapeMsg);
        });
        var type = Message(w => WriteBytes(w, TypeTensorType, tensorType));
        return Message(w =>
        {
            WriteString(w, ValueInfoName, name);
            WriteBytes(w, ValueInfoType, type);
        });
    }

    /// <summary>
    /// The coded output buffers what it is given, so it is flushed before the stream's bytes are
    /// taken; leaveOpen keeps the stream usable after the writer is disposed.
    /// </summary>
    private static byte[] Message(Action<CodedOutputStream> write)
    {
        using var stream = new MemoryStream();
        using (var output = new CodedOutputStream(stream, leaveOpen: true))
        {
            write(output);
            output.Flush();
        }
        return stream.ToArray();
    }

    private static void WriteVarint(CodedOutputStream w, int field, long value)
    {
        w.WriteTag(field, WireFormat.WireType.Varint);
        w.WriteInt64(value);
    }

    private static void WriteString(CodedOutputStream w, int field, string value)
    {
        w.WriteTag(field, WireFormat.WireType.LengthDelimited);
        w.WriteString(value);
    }

    private static void WriteBytes(CodedOutputStream w, int field, byte[] value)
    {
        w.WriteTag(field, WireFormat.WireType.LengthDelimited);
                // Wraps the array instead of copying it, which matters for large weights and holds
                // as long as nobody changes the array during the write.
                w.WriteBytes(UnsafeByteOperations.UnsafeWrap(value));
    }
}
