/*
 * Turns a graph model into a TfliteModel by visiting its nodes once, in dependency order, and
 * appending tensors, buffers and operators to lists that refer to each other by index. Lower sorts
 * the nodes, hands each to Lowering.Add and then calls Build, which picks the outputs and
 * assembles the model. Add chooses a method by operation name; that method finds its input tensors
 * by node name, works out the output shape, and returns the index of the tensor holding the node's
 * result. Because shapes and constants are read from tensors already added, a node can only be
 * added after the nodes it reads. Input also records which nodes have been read, and Build relies
 * on that to tell outputs from intermediate results.
 */
using System.Runtime.InteropServices;
using Jointwave.MediaPipe.Inference.Onnx;
using Jointwave.MediaPipe.Inference.Tflite;

namespace Jointwave.MediaPipe.Inference.TfJs;

/// <summary>
/// Rewrites a TensorFlow.js graph model as the in-memory TensorFlow Lite model that the ONNX
/// converter, the model sessions and the reference interpreter already take, so a graph model
/// runs through the same conversion as every other model.
/// </summary>
/// <remarks>
/// Both formats lay activations out NHWC; what differs is the weights (TensorFlow's HWIO
/// filters become OHWI, depthwise [KH, KW, C, M] filters [1, KH, KW, C*M]) and that a graph
/// model fuses a convolution's bias and activation into one node, which here becomes the
/// convolution with its bias followed by the activation. Explicit paddings become a PAD before
/// an unpadded convolution. The graph model keeps no shapes of its own beyond the input's, so
/// they are worked out here node by node. Only the operations the published models use are
/// known; any other is refused by name.
/// </remarks>
public static class TfJsToTflite
{
    /// <summary>
    /// Sorting comes first because Add resolves inputs only among nodes already added. Build must
    /// come last, since a node counts as an output only if no later node reads it.
    /// </summary>
    public static TfliteModel Lower(TfJsGraphModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var lowering = new Lowering(model);
        foreach (var node in TfJsGraphOrder.Sorted(model)) lowering.Add(node);
        return lowering.Build();
    }

    /// <summary>
    /// Holds the growing model for one conversion; the lists are only appended to, so an index once
    /// given out stays valid.
    /// </summary>
    private sealed class Lowering(TfJsGraphModel model)
    {
        private readonly List<TfliteTensor> _tensors = [];
        /// <summary>
        /// Entry 0 is an empty buffer, which tensors without stored data point to, so real data
        /// starts at index 1.
        /// </summary>
        private readonly List<byte[]> _buffers = [[]];
        private readonly List<TfliteOperator> _operators = [];
        /// <summary>
        /// Maps a node name to the tensor of its result. Helper tensors such as "name/filter" or
        /// "name/padded" are not entered here, so other nodes cannot read them.
        /// </summary>
        private readonly Dictionary<string, int> _byNode = new(StringComparer.Ordinal);
        /// <summary>
        /// Values of constants by tensor index, kept beside the byte buffers so that filters can be
        /// reordered, and paddings and axes read, without decoding bytes.
        /// </summary>
        private readonly Dictionary<int, float[]> _floatConstants = [];
        private readonly Dictionary<int, int[]> _intConstants = [];
        private readonly List<int> _inputs = [];
        /// <summary>
        /// Names of nodes read as data inputs. Input is the only place that adds to it, so a node
        /// read just through a control input is not in here.
        /// </summary>
        private readonly HashSet<string> _consumed = new(StringComparer.Ordinal);
        /// <summary>
        /// Computed nodes with their tensors, in the order of the Add calls; Build chooses the
        /// model outputs from these.
        /// </summary>
        private readonly List<(string Node, int Tensor)> _results = [];

        /// <summary>
        /// Returns the exception rather than throwing it, so callers can write "throw Fail(...)"
        /// inside switch arms and conditional expressions.
        /// </summary>
        private Exception Fail(string problem) => new ModelFormatException(model.FileName, problem);

        public TfliteModel Build()
        {
            if (_inputs.Count == 0) throw Fail("has no Placeholder input");
            // The graph's outputs are the computed nodes nothing else reads, in file order.
            var outputs = _results.Where(r => !_consumed.Contains(r.Node)).Select(r => r.Tensor).ToArray();
            // In a sorted graph the last computed node has no reader, so this is reached only when
            // the graph holds nothing but constants and placeholders.
            if (outputs.Length == 0) throw Fail("has no output");
            return TfliteModel.FromParts(model.FileName, model.Sha256, _tensors, _buffers.ToArray(), _operators, _inputs.ToArray(), outputs);
        }

        public void Add(TfJsNode node)
        {
            if (_byNode.ContainsKey(node.Name)) throw Fail($"has two nodes named '{node.Name}'");
            // The operation's method runs before the node's name is registered, so its inputs can
            // resolve only to earlier nodes.
            int tensor = node.Op switch
            {
                "Const" => Constant(node),
                "Placeholder" => Placeholder(node),
                "_FusedConv2D" => Conv(node, depthwise: false),
                "DepthwiseConv2dNative" => Conv(node, depthwise: true),
                "AddV2" => Binary(node, BuiltinOperator.Add),
                "Prelu" => Binary(node, BuiltinOperator.Prelu),
                "MaxPool" => MaxPool(node),
                "Pad" => Pad(node),
                "ConcatV2" => Concat(node),
                "Identity" => Identity(node),
                _ => throw Fail($"uses the operation '{node.Op}' (node '{node.Name}'), which the graph model reader does not support"),
            };
            _byNode[node.Name] = tensor;
            // Constants and placeholders are left out, so an unread weight or input does not turn
            // into a model output.
            if (node.Op is not ("Const" or "Placeholder")) _results.Add((node.Name, tensor));
        }

        /// <summary>
        /// Appends a tensor and returns its index. Without data it is an input or a computed value;
        /// with data it gets a buffer of its own.
        /// </summary>
        private int NewTensor(string name, int[] shape, TensorType type = TensorType.Float32, byte[]? data = null)
        {
            int buffer = 0;
            if (data is not null)
            {
                // The index is taken before the append, so it equals the position the data is
                // about to have.
                buffer = _buffers.Count;
                _buffers.Add(data);
            }
            _tensors.Add(new TfliteTensor(_tensors.Count, name, type, shape, buffer, null));
            return _tensors.Count - 1;
        }

        private int[] Shape(int tensor) => _tensors[tensor].Shape;

        private void Operator(BuiltinOperator op, int[] inputs, int output, OperatorOptions? options = null) =>
            _operators.Add(new TfliteOperator(_operators.Count, op, (int)op, inputs, [output], options ?? new OperatorOptions()));

        /// <summary>The tensor of a node's input; a control input ("^name") or an output other than the first is refused.</summary>
        private int Input(TfJsNode node, int index)
        {
            // Control inputs only order execution and carry no value, so index counts data inputs
            // alone: for ["^init", "x", "w"], index 1 is "w".
            var data = node.Inputs.Where(i => !i.StartsWith('^')).ToArray();
            if (index >= data.Length) throw Fail($"node '{node.Name}' ({node.Op}) has {data.Length} inputs; it needs at least {index + 1}");
            var name = TfJsGraphOrder.InputNode(data[index]);
            // InputNode strips an output index, so "conv:0" gives "conv" and passes, while
            // "split:1" gives "split" and is refused, because _byNode keeps one tensor per node.
            if (name != data[index] && !data[index].EndsWith(":0", StringComparison.Ordinal))
                throw Fail($"node '{node.Name}' reads '{data[index]}', an output other than the first, which is not supported");
            if (!_byNode.TryGetValue(name, out var tensor))
                throw Fail($"node '{node.Name}' reads '{data[index]}', which no earlier node gives");
            // Marking the node as read keeps it out of the outputs. Data inputs must therefore be
            // fetched through this method, even when only their constant values are needed.
            _consumed.Add(name);
            return tensor;
        }

        /// <summary>
        /// Counts the same filtered inputs that Input indexes, so the two must skip control inputs
        /// alike.
        /// </summary>
        private int DataInputCount(TfJsNode node) => node.Inputs.Count(i => !i.StartsWith('^'));

        /// <summary>
        /// Stores the weight both as bytes in a buffer and as an array for FloatConstant or
        /// IntConstant. A weight without floats is taken to hold int32 values.
        /// </summary>
        private int Constant(TfJsNode node)
        {
            if (!model.Weights.TryGetValue(node.Name, out var w))
                throw Fail($"constant '{node.Name}' has no values in the weights manifest");
            if (w.Floats is { } floats)
            {
                int t = NewTensor(node.Name, w.Shape, TensorType.Float32, MemoryMarshal.AsBytes(floats.AsSpan()).ToArray());
                _floatConstants[t] = floats;
                return t;
            }
            int i = NewTensor(node.Name, w.Shape, TensorType.Int32, MemoryMarshal.AsBytes(w.Ints!.AsSpan()).ToArray());
            _intConstants[i] = w.Ints!;
            return i;
        }

        private int Placeholder(TfJsNode node)
        {
            // A missing dtype is accepted and treated as float.
            if (node.Attribute("dtype")?.Type is { } type && type != "DT_FLOAT")
                throw Fail($"input '{node.Name}' is of type {type}; only float inputs are supported");
            var shape = node.Attribute("shape")?.Shape ?? throw Fail($"input '{node.Name}' has no shape");
            // One picture at a time: an open batch size becomes 1.
            shape = shape.Select((d, i) => i == 0 && d < 0 ? 1 : d).ToArray();
            // Only the batch size may be open: [-1,128,128,3] has become [1,128,128,3] by now,
            // while an open height or width is still negative and is refused, since later shapes
            // are computed from these sizes.
            if (shape.Length == 0 || shape.Any(d => d <= 0))
                throw Fail($"input '{node.Name}' has no fixed shape ([{string.Join(",", shape)}])");
            int t = NewTensor(node.Name, shape);
            _inputs.Add(t);
            return t;
        }

        /// <summary>
        /// Finds only tensors made directly by Constant; a constant that has passed through an
        /// Identity node is a computed tensor and is refused.
        /// </summary>
        private float[] FloatConstant(TfJsNode node, int tensor) =>
            _floatConstants.TryGetValue(tensor, out var v) ? v : throw Fail($"node '{node.Name}' ({node.Op}) needs constant float weights");

        private int[] IntConstant(TfJsNode node, int tensor) =>
            _intConstants.TryGetValue(tensor, out var v) ? v : throw Fail($"node '{node.Name}' ({node.Op}) needs a constant int32 input");

        /// <summary>
        /// Reads an attribute with one number per NHWC dimension; callers use elements 1 and 2,
        /// height and width. An absent or empty optional attribute gives ones, which for dilations
        /// means none.
        /// </summary>
        private int[] Four(TfJsNode node, string attribute, bool required = true)
        {
            var values = node.Attribute(attribute)?.Ints;
            if (values is null or { Length: 0 } && !required) return [1, 1, 1, 1];
            // The limit of 65536 also makes the narrowing to int below lossless.
            if (values is not { Length: 4 } || values.Any(v => v < 1 || v > 1 << 16))
                throw Fail($"node '{node.Name}' ({node.Op}) has {attribute} [{string.Join(",", values ?? [])}]; four positive numbers are needed");
            if (values[0] != 1 || values[3] != 1)
                throw Fail($"node '{node.Name}' ({node.Op}) has {attribute} [{string.Join(",", values)}] across the batch or the channels, which is not supported");
            return values.Select(v => (int)v).ToArray();
        }

        /// <summary>
        /// A missing data_format passes as NHWC; the fixed meaning of dimensions 1, 2 and 3
        /// throughout the class depends on this check.
        /// </summary>
        private void CheckNhwc(TfJsNode node)
        {
            if (node.Attribute("data_format")?.String is { } format && format != "NHWC")
                throw Fail($"node '{node.Name}' ({node.Op}) is laid out {format}; only NHWC is supported");
        }

        private int[] Input4D(TfJsNode node, int tensor)
        {
            var shape = Shape(tensor);
            if (shape.Length != 4) throw Fail($"node '{node.Name}' ({node.Op}) needs a 4D input, not [{string.Join(",", shape)}]");
            return shape;
        }

        /// <summary>SAME or VALID; EXPLICIT paddings become a PAD node before the window, which then runs VALID.</summary>
        private (Padding Padding, int Input) Window(TfJsNode node, int input, bool allowExplicit = true)
        {
            // Callers must go on with the returned tensor, not the one they passed in, because
            // explicit padding puts a new tensor in between.
            switch (node.Attribute("padding")?.String)
            {
                case "SAME": return (Padding.Same, input);
                case "VALID": return (Padding.Valid, input);
                case "EXPLICIT" when allowExplicit:
                    {
                        var pads = node.Attribute("explicit_paddings")?.Ints ?? [];
                        // The eight numbers are before and after pairs for batch, height, width
                        // and channels, so elements 0, 1, 6 and 7 must be zero.
                        if (pads.Length != 8 || pads.Any(p => p < 0 || p > 1 << 16) || pads[0] != 0 || pads[1] != 0 || pads[6] != 0 || pads[7] != 0)
                            throw Fail($"node '{node.Name}' ({node.Op}) has explicit paddings [{string.Join(",", pads)}]; eight, on height and width only, are needed");
                        var paddings = pads.Select(p => (int)p).ToArray();
                        int p = NewTensor($"{node.Name}/explicit_paddings", [4, 2], TensorType.Int32, MemoryMarshal.AsBytes(paddings.AsSpan()).ToArray());
                        _intConstants[p] = paddings;
                        var s = Shape(input);
                        // With paddings [0,0,0,1,0,1,0,0], an input of [1,128,128,3] becomes
                        // [1,129,129,3].
                        int padded = NewTensor($"{node.Name}/padded", [s[0], s[1] + paddings[2] + paddings[3], s[2] + paddings[4] + paddings[5], s[3]]);
                        Operator(BuiltinOperator.Pad, [input, p], padded);
                        return (Padding.Valid, padded);
                    }
                case var other:
                    throw Fail($"node '{node.Name}' ({node.Op}) has padding '{other}'; SAME, VALID{(allowExplicit ? " or EXPLICIT" : "")} are supported");
            }
        }

        private int OutputSize(TfJsNode node, Padding padding, int size, int kernel, int stride, int dilation)
        {
            int result = Layout.WindowOutput(padding, size, kernel, stride, dilation);
            // A size below 1 stops here, before it can enter a tensor shape that later nodes build
            // on.
            return result >= 1 ? result : throw Fail($"node '{node.Name}' ({node.Op}): a window of {kernel} does not fit in {size}");
        }

        /// <summary>
        /// A convolution: "_FusedConv2D" with its fused operations (BiasAdd, then an optional
        /// Relu, Relu6 or Prelu), or a plain "DepthwiseConv2dNative".
        /// </summary>
        private int Conv(TfJsNode node, bool depthwise)
        {
            CheckNhwc(node);
            int x = Input(node, 0), w = Input(node, 1);
            var strides = Four(node, "strides");
            var dilations = Four(node, "dilations", required: false);
            var fused = depthwise ? [] : node.Attribute("fused_ops")?.Strings ?? [];
            // What remains after the input and the filter. No fused operations need 0 arguments,
            // BiasAdd alone or with Relu or Relu6 needs 1, and BiasAdd with Prelu needs 2.
            int args = DataInputCount(node) - 2;
            // BiasAdd takes the bias, Prelu its slopes; Relu and Relu6 take nothing.
            int expected = fused.Length == 0 ? 0 : fused.Length == 2 && fused[1] == "Prelu" ? 2 : 1;
            if (fused.Length > 0 && fused[0] != "BiasAdd" || fused.Length > 2 || args != expected
                || fused.Length == 2 && fused[1] is not ("Relu" or "Relu6" or "Prelu"))
                throw Fail($"node '{node.Name}' ({node.Op}) fuses [{string.Join(", ", fused)}] with {args} arguments; BiasAdd, then Relu, Relu6 or Prelu, are supported");
            var (padding, source) = Window(node, x);
            // Taken from the tensor after padding, so the output size below is computed as for a
            // plain VALID window.
            var inShape = Input4D(node, source);
            var filter = FloatConstant(node, w);
            var wShape = Shape(w);
            if (wShape.Length != 4 || wShape[2] != inShape[3])
                throw Fail($"node '{node.Name}' ({node.Op}) has a filter [{string.Join(",", wShape)}] for {inShape[3]} input channels");
            // A depthwise filter [3,3,32,1] gives 32 * 1 = 32 output channels; for a full
            // convolution the last filter dimension is the count itself.
            int kh = wShape[0], kw = wShape[1], channels = depthwise ? wShape[2] * wShape[3] : wShape[3];
            float[] weights;
            int[] tfliteShape;
            if (depthwise)
            {
                // [KH, KW, C, M] read row-major is already [1, KH, KW, C*M] with output channel c*M + m.
                weights = filter;
                tfliteShape = [1, kh, kw, channels];
            }
            else
            {
                // HWIO to OHWI.
                int ic = wShape[2];
                weights = new float[filter.Length];
                // Moves the output channel from the fastest-running index to the slowest. For a
                // [3,3,2,4] filter with y=1, xx=2, i=1, o=3, the value at ((1*3+2)*2+1)*4+3 = 47
                // goes to ((3*3+1)*3+2)*2+1 = 65.
                for (int y = 0; y < kh; y++)
                    for (int xx = 0; xx < kw; xx++)
                        for (int i = 0; i < ic; i++)
                            for (int o = 0; o < channels; o++)
                                weights[((o * kh + y) * kw + xx) * ic + i] = filter[((y * kw + xx) * ic + i) * channels + o];
                tfliteShape = [channels, kh, kw, ic];
            }
            // The filter gets a new tensor because its shape, and for a full convolution its
            // order, differs from the constant's own tensor, which stays as it was for other
            // readers.
            int weightTensor = NewTensor($"{node.Name}/filter", tfliteShape, TensorType.Float32, MemoryMarshal.AsBytes(weights.AsSpan()).ToArray());
            var inputs = new List<int> { source, weightTensor };
            if (fused.Length > 0)
            {
                int bias = Input(node, 2);
                // The bias must be a constant float vector with one value per output channel.
                if (Shape(bias) is not [var n] || n != channels || !_floatConstants.ContainsKey(bias))
                    throw Fail($"node '{node.Name}' ({node.Op}) has a bias of shape [{string.Join(",", Shape(bias))}] for {channels} channels");
                inputs.Add(bias);
            }
            int oh = OutputSize(node, padding, inShape[1], kh, strides[1], dilations[1]);
            int ow = OutputSize(node, padding, inShape[2], kw, strides[2], dilations[2]);
            int[] outShape = [inShape[0], oh, ow, channels];
            var activation = fused.Length == 2 ? fused[1] : null;
            // The node's own name belongs to its final result. With Prelu that is the activated
            // tensor made below, so the convolution's result takes the "/conv" suffix.
            int output = NewTensor(activation == "Prelu" ? $"{node.Name}/conv" : node.Name, outShape);
            // Relu and Relu6 need no data and travel in the options; Prelu has slopes to read, so
            // it gets an operator of its own after this one.
            Operator(depthwise ? BuiltinOperator.DepthwiseConv2D : BuiltinOperator.Conv2D, inputs.ToArray(), output, new OperatorOptions
            {
                Padding = padding,
                StrideH = strides[1],
                StrideW = strides[2],
                DilationH = dilations[1],
                DilationW = dilations[2],
                DepthMultiplier = depthwise ? wShape[3] : 1,
                Activation = activation switch { "Relu" => FusedActivation.Relu, "Relu6" => FusedActivation.Relu6, _ => FusedActivation.None },
            });
            if (activation != "Prelu") return output;
            int alpha = Input(node, 3);
            // Called only for its check that the slopes are constant floats; the values already
            // sit in the tensor's buffer.
            FloatConstant(node, alpha);
            int activated = NewTensor(node.Name, outShape);
            Operator(BuiltinOperator.Prelu, [output, alpha], activated);
            return activated;
        }

        private int Binary(TfJsNode node, BuiltinOperator op)
        {
            int a = Input(node, 0), b = Input(node, 1);
            var shape = Broadcast(node, Shape(a), Shape(b));
            int output = NewTensor(node.Name, shape);
            Operator(op, [a, b], output);
            return output;
        }

        /// <summary>
        /// Lines the shapes up at their last dimension and reads missing leading ones as 1. Sizes
        /// must match or one must be 1: [1,64,64,32] with [32] gives [1,64,64,32], and [8,1] with
        /// [3] gives [8,3].
        /// </summary>
        private int[] Broadcast(TfJsNode node, int[] a, int[] b)
        {
            int rank = Math.Max(a.Length, b.Length);
            var shape = new int[rank];
            for (int i = 0; i < rank; i++)
            {
                int da = i - (rank - a.Length) is var ia && ia >= 0 ? a[ia] : 1;
                int db = i - (rank - b.Length) is var ib && ib >= 0 ? b[ib] : 1;
                shape[i] = da == db || db == 1 ? da : da == 1 ? db
                    : throw Fail($"node '{node.Name}' ({node.Op}) combines shapes [{string.Join(",", a)}] and [{string.Join(",", b)}]");
            }
            return shape;
        }

        private int MaxPool(TfJsNode node)
        {
            CheckNhwc(node);
            int x = Input(node, 0);
            var size = Four(node, "ksize");
            var strides = Four(node, "strides");
            // Zeros are no padding for a maximum, so explicit paddings are refused here.
            var (padding, source) = Window(node, x, allowExplicit: false);
            var inShape = Input4D(node, source);
            // Pooling has no dilation, hence the 1; batch and channels pass through unchanged.
            int output = NewTensor(node.Name, [inShape[0], OutputSize(node, padding, inShape[1], size[1], strides[1], 1),
                OutputSize(node, padding, inShape[2], size[2], strides[2], 1), inShape[3]]);
            Operator(BuiltinOperator.MaxPool2D, [source], output, new OperatorOptions
            {
                Padding = padding, FilterHeight = size[1], FilterWidth = size[2], StrideH = strides[1], StrideW = strides[2],
            });
            return output;
        }

        private int Pad(TfJsNode node)
        {
            int x = Input(node, 0), p = Input(node, 1);
            var inShape = Shape(x);
            var paddings = IntConstant(node, p);
            // Needs a before and after pair for each dimension of the input, so 8 numbers for a 4D
            // one.
            if (paddings.Length != 2 * inShape.Length || paddings.Any(v => v < 0 || v > 1 << 16))
                throw Fail($"node '{node.Name}' (Pad) has paddings [{string.Join(",", paddings)}] for a {inShape.Length}D input");
            // Dimension i grows by elements 2i and 2i+1: [0,0,0,0,0,0,0,16] turns [1,32,32,16]
            // into [1,32,32,32].
            int output = NewTensor(node.Name, inShape.Select((d, i) => d + paddings[2 * i] + paddings[2 * i + 1]).ToArray());
            Operator(BuiltinOperator.Pad, [x, p], output);
            return output;
        }

        private int Concat(TfJsNode node)
        {
            // The last data input is the axis and the ones before it are the parts. The axis goes
            // into the operator's options, not its inputs.
            int count = DataInputCount(node) - 1;
            if (count < 1) throw Fail($"node '{node.Name}' (ConcatV2) has nothing to join");
            var parts = Enumerable.Range(0, count).Select(i => Input(node, i)).ToArray();
            var axisValue = IntConstant(node, Input(node, count));
            var first = Shape(parts[0]);
            if (axisValue.Length != 1 || axisValue[0] < -first.Length || axisValue[0] >= first.Length)
                throw Fail($"node '{node.Name}' (ConcatV2) has axis [{string.Join(",", axisValue)}] for {first.Length}D inputs");
            // A negative axis counts from the end: -1 on 4D inputs becomes 3.
            int axis = axisValue[0] < 0 ? axisValue[0] + first.Length : axisValue[0];
            foreach (var part in parts)
                if (Shape(part).Length != first.Length || Enumerable.Range(0, first.Length).Any(d => d != axis && Shape(part)[d] != first[d]))
                    throw Fail($"node '{node.Name}' (ConcatV2) joins [{string.Join(",", Shape(part))}] to [{string.Join(",", first)}] along axis {axis}");
            // Cloned so that writing the joined size leaves the first part's shape alone. Joining
            // [1,16,16,8] and [1,16,16,24] on axis 3 gives [1,16,16,32].
            var shape = (int[])first.Clone();
            shape[axis] = parts.Sum(p => Shape(p)[axis]);
            int output = NewTensor(node.Name, shape);
            Operator(BuiltinOperator.Concatenation, parts, output, new OperatorOptions { Axis = axis });
            return output;
        }

        /// <summary>A copy under the node's own name, which is how the graph names its output.</summary>
        private int Identity(TfJsNode node)
        {
            int x = Input(node, 0);
            int output = NewTensor(node.Name, Shape(x));
            // A reshape to the input's own shape changes no values, so it serves as the copy.
            Operator(BuiltinOperator.Reshape, [x], output, new OperatorOptions { NewShape = Shape(x) });
            return output;
        }
    }
}
