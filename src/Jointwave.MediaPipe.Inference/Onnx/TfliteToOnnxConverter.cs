/*
 * Convert picks the output tensors, and a Context made for that one conversion walks back from
 * them to find what they depend on, then emits nodes in the model's operator order into a shared
 * OnnxModelBuilder. Tensor i is called t{i} in the graph: an emitter reads its inputs through
 * Value, which adds constants on first use, and must leave its result under Name of the output.
 * Shapes from the model stay in its own NHWC order throughout, so code that builds a 4D node has
 * to reorder axes and dimensions itself. Operators with a fused activation write to
 * ActivationTarget and then call EmitActivation. Layout does the arithmetic for padding and
 * reordering.
 */
using Jointwave.MediaPipe.Inference.Tflite;

namespace Jointwave.MediaPipe.Inference.Onnx;

/// <summary>
/// Turns a TensorFlow Lite model into an ONNX model (opset 17) that ONNX Runtime can run.
/// </summary>
/// <remarks>
/// Inside the graph every 4D activation is kept channels-first (NCHW), which is what ONNX's
/// convolution and pooling operators expect; the model's NHWC input is transposed once on the
/// way in and each 4D output once on the way out, so callers see the same tensor layouts as the
/// original model. Weights stored as float16 or sparse are expanded to float32 initialisers at
/// conversion, so no DEQUANTIZE or DENSIFY work is left for inference time.
/// </remarks>
public static class TfliteToOnnxConverter
{
    /// <summary>
    /// Entry i is the NHWC axis that becomes NCHW axis i, so [1, 224, 224, 3] turns into [1, 3,
    /// 224, 224]. Looking up a value's position goes the other way: model axis 3, the channels, is
    /// found at index 1, its axis in the graph.
    /// </summary>
    private static readonly long[] ToNchw = [0, 3, 1, 2];
    /// <summary>
    /// The inverse of ToNchw; a value transposed by one and then the other is back where it began.
    /// </summary>
    private static readonly long[] ToNhwc = [0, 2, 3, 1];

    /// <summary>
    /// Converts <paramref name="model"/>. When <paramref name="outputs"/> is given, only those
    /// model outputs (by name) are kept and every operator that feeds none of them is left out.
    /// </summary>
    public static byte[] Convert(TfliteModel model, IReadOnlyCollection<string>? outputs = null)
    {
        // Stays outside the try, so that the ArgumentException for an unknown output name reaches
        // the caller as it is instead of being reported as an inconsistent file.
        var wanted = SelectOutputs(model, outputs);
        try
        {
            var context = new Context(model, new ConstantFolder(model), new OnnxModelBuilder());
            context.Emit(wanted);
            return context.Builder.Build(Path.GetFileNameWithoutExtension(model.FileName));
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidCastException or OverflowException or KeyNotFoundException)
        {
            // Shapes or options that contradict each other: the file is inconsistent.
            throw new ModelFormatException(model.FileName, $"has inconsistent tensors or operators ({e.Message})", e);
        }
    }

    /// <summary>
    /// Gives tensor indexes in the order the names were asked for, which becomes the order of the
    /// ONNX outputs; null gives the model's outputs in its own order.
    /// </summary>
    private static int[] SelectOutputs(TfliteModel model, IReadOnlyCollection<string>? names)
    {
        if (names is null) return model.Outputs;
        var byName = model.Outputs.ToDictionary(i => model.Tensor(i).Name, i => i);
        return names.Select(n => byName.TryGetValue(n, out var i) ? i
            : throw new ArgumentException($"Model '{model.FileName}' has no output '{n}' (it has {string.Join(", ", byName.Keys)})", nameof(names))).ToArray();
    }

    /// <summary>
    /// Holds the names already handed out for one builder, so a context must not outlive its
    /// conversion or be used with another builder.
    /// </summary>
    private sealed class Context(TfliteModel model, ConstantFolder constants, OnnxModelBuilder builder)
    {
        /// <summary>
        /// Records two kinds of entry: i for a constant added as t{i}, and -i - 1 for its broadcast
        /// form bc{i}. Tensor 5 may thus appear as 5 and as -6, and tensor 0 as 0 and -1, without
        /// one hiding the other.
        /// </summary>
        private readonly HashSet<int> _emittedConstants = [];
        private int _temp;

        public OnnxModelBuilder Builder => builder;

        /// <summary>
        /// Never returns, whatever its type says. The compiler does not know that, which is why
        /// switch cases still need a break after it.
        /// </summary>
        private string Fail(string problem) => throw new ModelFormatException(model.FileName, problem);

        /// <summary>
        /// Built from the index, which leaves the model's own tensor names to the graph's inputs
        /// and outputs.
        /// </summary>
        private static string Name(int tensor) => $"t{tensor}";

        private string Temp() => $"tmp{_temp++}";

        private int[] Shape(int tensor) => model.Tensor(tensor).Shape;

        /// <summary>
        /// Works in the order inputs, operators, outputs, because a node may only use values that
        /// exist before it. Within the operators it relies on the model listing them in execution
        /// order.
        /// </summary>
        public void Emit(int[] outputs)
        {
            var needed = Needed(outputs);
            foreach (var input in model.Inputs)
            {
                var t = model.Tensor(input);
                builder.AddInput(t.Name, t.Shape.Select(d => (long)d).ToArray());
                // Both branches give the input its inner name t{i}, so the emitters need not know
                // whether a value came from outside or from another operator.
                if (t.Shape.Length == 4)
                    builder.AddNode("Transpose", [t.Name], [Name(input)], ("perm", ToNchw));
                else
                    builder.AddNode("Identity", [t.Name], [Name(input)]);
            }
            foreach (var op in model.Operators)
                if (op.Outputs.Any(needed.Contains))
                    EmitOperator(op);
            foreach (var output in outputs)
            {
                var t = model.Tensor(output);
                builder.AddOutput(t.Name, t.Shape.Select(d => (long)d).ToArray());
                // Goes through Value rather than Name because a chosen output may itself be a
                // constant, which then has to be added as an initialiser here.
                var source = Value(output);
                if (t.Shape.Length == 4)
                    builder.AddNode("Transpose", [source], [t.Name], ("perm", ToNhwc));
                else
                    builder.AddNode("Identity", [source], [t.Name]);
            }
        }

        /// <summary>Tensors that contribute to the chosen outputs.</summary>
        private HashSet<int> Needed(int[] outputs)
        {
            // Maps each tensor to the operator that writes it; the model's inputs have no entry,
            // which is where the walk below ends.
            var producers = new Dictionary<int, TfliteOperator>();
            foreach (var op in model.Operators)
                foreach (var o in op.Outputs)
                    producers[o] = op;
            var needed = new HashSet<int>();
            var stack = new Stack<int>(outputs);
            while (stack.Count > 0)
            {
                int t = stack.Pop();
                // A tensor seen before is skipped, so shared branches are walked once. A constant
                // is marked as needed but not followed, since its value comes from the folder. The
                // DEQUANTIZE that makes it is therefore still passed to EmitOperator, while its
                // inputs are not marked on its account.
                if (!needed.Add(t) || constants.IsConstant(t)) continue;
                if (producers.TryGetValue(t, out var op))
                    foreach (var i in op.Inputs.Where(i => i >= 0)) stack.Push(i);
            }
            return needed;
        }

        /// <summary>The ONNX name of a tensor's value, adding constants as initialisers on first use.</summary>
        private string Value(int tensor)
        {
            // For a computed tensor this only gives the name, so its operator must have been
            // emitted already.
            if (!constants.IsConstant(tensor)) return Name(tensor);
            if (_emittedConstants.Add(tensor))
            {
                var shape = Shape(tensor);
                var data = constants.Floats(tensor);
                if (shape.Length == 4)
                {
                    // Data and shape must change together: a [1, 1, 1, 32] constant becomes [1,
                    // 32, 1, 1] and then lines up with the channels of a graph value.
                    data = Layout.NhwcToNchw(data, shape);
                    shape = [shape[0], shape[3], shape[1], shape[2]];
                }
                builder.AddFloatInitializer(Name(tensor), shape.Select(d => (long)d).ToArray(), data);
            }
            return Name(tensor);
        }

        /// <summary>
        /// Translates one operator, whose result must end up under the name of its first output. An
        /// operator with no case here stops the conversion rather than leaving a gap in the graph.
        /// </summary>
        private void EmitOperator(TfliteOperator op)
        {
            var o = op.Options;
            int output = op.Outputs[0];
            switch (op.Op)
            {
                case BuiltinOperator.Dequantize:
                case BuiltinOperator.Densify:
                    // When the folder has the result as a constant there is nothing to emit,
                    // because Value adds it where it is used.
                    if (!constants.IsConstant(output))
                        Fail($"operator {op.Index} ({op.Op}) has a non-constant input, which is not supported");
                    break;
                case BuiltinOperator.Conv2D:
                    EmitConv(op, depthwise: false);
                    break;
                case BuiltinOperator.DepthwiseConv2D:
                    EmitConv(op, depthwise: true);
                    break;
                case BuiltinOperator.Add:
                case BuiltinOperator.Mul:
                    EmitBinary(op, op.Op == BuiltinOperator.Add ? "Add" : "Mul");
                    break;
                case BuiltinOperator.Pad:
                    EmitPad(op);
                    break;
                case BuiltinOperator.Reshape:
                    EmitReshape(op);
                    break;
                case BuiltinOperator.ResizeBilinear:
                    EmitResize(op);
                    break;
                case BuiltinOperator.MaxPool2D:
                case BuiltinOperator.AveragePool2D:
                    {
                        var input = Shape(op.Inputs[0]);
                        // Height and width are axes 1 and 2 since the shape is the model's,
                        // although the node gets a channels-first value. The last two arguments
                        // are the dilation, 1 for pooling. AveragePool by default leaves padded
                        // positions out of its mean, as TensorFlow Lite does.
                        var pads = Layout.Pads(o.Padding, input[1], input[2], o.FilterHeight, o.FilterWidth, o.StrideH, o.StrideW, 1, 1);
                        var tmp = ActivationTarget(op);
                        builder.AddNode(op.Op == BuiltinOperator.MaxPool2D ? "MaxPool" : "AveragePool", [Value(op.Inputs[0])], [tmp],
                            ("kernel_shape", new long[] { o.FilterHeight, o.FilterWidth }),
                            ("strides", new long[] { o.StrideH, o.StrideW }),
                            ("pads", pads));
                        EmitActivation(op, tmp);
                        break;
                    }
                case BuiltinOperator.Logistic:
                    builder.AddNode("Sigmoid", [Value(op.Inputs[0])], [Name(output)]);
                    break;
                case BuiltinOperator.HardSwish:
                    // x * relu6(x + 3) / 6, which is ONNX's HardSwish with its default alpha and beta.
                    builder.AddNode("HardSwish", [Value(op.Inputs[0])], [Name(output)]);
                    break;
                case BuiltinOperator.Relu:
                    builder.AddNode("Relu", [Value(op.Inputs[0])], [Name(output)]);
                    break;
                case BuiltinOperator.Relu6:
                    // Relu6 limits the value to 0 to 6, so it shares Clip with the fused
                    // activation of the same kind.
                    Clip(Value(op.Inputs[0]), Name(output));
                    break;
                case BuiltinOperator.Concatenation:
                    {
                        int rank = Shape(output).Length;
                        // A negative axis counts from the end: -1 at rank 4 becomes 3, the
                        // channels, which the next step turns into graph axis 1. At other ranks
                        // the model's axis is used unchanged.
                        int axis = o.Axis < 0 ? o.Axis + rank : o.Axis;
                        if (rank == 4) axis = Array.IndexOf(ToNchw, (long)axis);
                        var tmp = ActivationTarget(op);
                        builder.AddNode("Concat", op.Inputs.Select(Value).ToArray(), [tmp], ("axis", (long)axis));
                        EmitActivation(op, tmp);
                        break;
                    }
                case BuiltinOperator.Prelu:
                    {
                        int alpha = op.Inputs[1];
                        if (!constants.IsConstant(alpha)) Fail($"operator {op.Index} (PRELU) has a non-constant slope, which is not supported");
                        int rank = Shape(output).Length;
                        // True when the slope varies along the channels only, as [1, 1, 32] does
                        // for an output of [1, 64, 64, 32]. Other slopes, such as one shared value
                        // for many channels or one per pixel, take the plain PRelu below.
                        if (rank == 4 && Shape(alpha).Reverse().Skip(1).All(d => d == 1) && Shape(alpha)[^1] == Shape(output)[3])
                        {
                            EmitChannelPrelu(op);
                            break;
                        }
                        // ONNX lines shapes up from the last axis, so a slope of lower rank is
                        // first filled up with leading ones and, at rank 4, put channels first.
                        var slope = Shape(alpha).Length != rank ? BroadcastConstant(alpha, rank) : Value(alpha);
                        builder.AddNode("PRelu", [Value(op.Inputs[0]), slope], [Name(output)]);
                        break;
                    }
                case BuiltinOperator.Mean:
                    EmitMean(op);
                    break;
                case BuiltinOperator.FullyConnected:
                    EmitFullyConnected(op);
                    break;
                case BuiltinOperator.StridedSlice:
                    EmitStridedSlice(op);
                    break;
                case BuiltinOperator.DepthToSpace:
                    // DCR reads the channels as block row, block column, then output channel,
                    // which is TensorFlow's order. With 12 channels and a block size of 2,
                    // channels 0 to 2 become the upper left pixel of each block.
                    builder.AddNode("DepthToSpace", [Value(op.Inputs[0])], [Name(output)],
                        ("blocksize", (long)o.BlockSize), ("mode", "DCR"));
                    break;
                case BuiltinOperator.Custom when op.CustomCode == TfliteModel.TransposeConvBias:
                    EmitTransposeConv(op);
                    break;
                case BuiltinOperator.Custom:
                    EmitCustom(op);
                    break;
                default:
                    Fail($"uses operator {op.Op} (code {op.RawCode}), which the converter does not support");
                    break;
            }
        }

        /// <summary>
        /// Weights are added under names of the operator's own instead of through Value, because
        /// depthwise weights need another order than the usual NHWC to NCHW one.
        /// </summary>
        private void EmitConv(TfliteOperator op, bool depthwise)
        {
            var o = op.Options;
            int x = op.Inputs[0], w = op.Inputs[1];
            // -1 stands for no bias, whether the input list is short or holds a negative index for
            // an omitted input.
            int bias = op.Inputs.Length > 2 ? op.Inputs[2] : -1;
            var inShape = Shape(x);
            var wShape = Shape(w);
            if (inShape.Length != 4 || wShape.Length != 4)
                Fail($"operator {op.Index} ({op.Op}) needs 4D input and weights");
            if (!constants.IsConstant(w) || (bias >= 0 && !constants.IsConstant(bias)))
                Fail($"operator {op.Index} ({op.Op}) has non-constant weights, which is not supported");
            var weights = constants.Floats(w);
            long[] dims;
            float[] onnxWeights;
            if (depthwise)
            {
                // [1, KH, KW, C*M] to [C*M, 1, KH, KW]: one filter per output channel.
                int kh = wShape[1], kw = wShape[2], oc = wShape[3];
                onnxWeights = new float[weights.Length];
                // Gathers each channel's kernel from interleaved data. With a 3 x 3 kernel and 32
                // channels, the centre weight (i = 4) of channel 5 moves from 4 * 32 + 5 = 133 to
                // 5 * 9 + 4 = 49.
                for (int c = 0; c < oc; c++)
                    for (int i = 0; i < kh * kw; i++)
                        onnxWeights[c * kh * kw + i] = weights[i * oc + c];
                dims = [oc, 1, kh, kw];
            }
            else
            {
                // OHWI to OIHW.
                onnxWeights = Layout.NhwcToNchw(weights, wShape);
                dims = [wShape[0], wShape[3], wShape[1], wShape[2]];
            }
            var wName = $"w{op.Index}";
            builder.AddFloatInitializer(wName, dims, onnxWeights);
            var inputs = new List<string> { Value(x), wName };
            if (bias >= 0)
            {
                var bName = $"b{op.Index}";
                builder.AddFloatInitializer(bName, [Shape(bias)[0]], constants.Floats(bias));
                inputs.Add(bName);
            }
            // Both weight layouts of the model keep kernel height and width at axes 1 and 2, so
            // this holds for depthwise and ordinary convolutions.
            var pads = Layout.Pads(o.Padding, inShape[1], inShape[2], wShape[1], wShape[2], o.StrideH, o.StrideW, o.DilationH, o.DilationW);
            var tmp = ActivationTarget(op);
            // A group count equal to the input channels lets each filter see a single channel.
            // With 32 input channels and a multiplier of 2, the weights are [64, 1, KH, KW] in 32
            // groups, two filters to a group.
            builder.AddNode("Conv", inputs, [tmp],
                ("kernel_shape", new long[] { wShape[1], wShape[2] }),
                ("strides", new long[] { o.StrideH, o.StrideW }),
                ("dilations", new long[] { o.DilationH, o.DilationW }),
                ("pads", pads),
                ("group", depthwise ? (long)inShape[3] : 1L));
            EmitActivation(op, tmp);
        }

        /// <summary>
        /// MediaPipe's "Convolution2DTransposeBias": a transposed convolution whose bias is added in
        /// the same step, which is exactly ONNX's ConvTranspose with its bias input. The padding is
        /// that of the forward convolution the operator undoes, and output_padding makes up the
        /// rows a kernel smaller than its stride leaves, so the output has the model's own shape.
        /// </summary>
        private void EmitTransposeConv(TfliteOperator op)
        {
            var o = op.Options;
            int x = op.Inputs[0], w = op.Inputs[1];
            int bias = op.Inputs.Length > 2 ? op.Inputs[2] : -1;
            var inShape = Shape(x);
            var wShape = Shape(w);
            // The output shape is needed because a stride can lead to the same input size from
            // several output sizes; padding and output_padding are worked out from it.
            var outShape = Shape(op.Outputs[0]);
            if (inShape.Length != 4 || wShape.Length != 4 || outShape.Length != 4)
                Fail($"operator {op.Index} ({op.CustomCode}) needs 4D input, weights and output");
            if (!constants.IsConstant(w) || (bias >= 0 && !constants.IsConstant(bias)))
                Fail($"operator {op.Index} ({op.CustomCode}) has non-constant weights, which is not supported");
            // OHWI (output channels first) to ONNX's [input channels, output channels, KH, KW].
            int oc = wShape[0], kh = wShape[1], kw = wShape[2], ic = wShape[3];
            var weights = constants.Floats(w);
            var onnxWeights = new float[weights.Length];
            // Swaps the two channel axes to the front. With oc = 2, ic = 3 and a 2 x 2 kernel, the
            // weight at oo = 1, y = 0, xx = 1, i = 2 moves from ((1 * 2 + 0) * 2 + 1) * 3 + 2 = 17
            // to ((2 * 2 + 1) * 2 + 0) * 2 + 1 = 21.
            for (int oo = 0; oo < oc; oo++)
                for (int y = 0; y < kh; y++)
                    for (int xx = 0; xx < kw; xx++)
                        for (int i = 0; i < ic; i++)
                            onnxWeights[((i * oc + oo) * kh + y) * kw + xx] = weights[((oo * kh + y) * kw + xx) * ic + i];
            var wName = $"w{op.Index}";
            builder.AddFloatInitializer(wName, [ic, oc, kh, kw], onnxWeights);
            var inputs = new List<string> { Value(x), wName };
            if (bias >= 0)
            {
                var bName = $"b{op.Index}";
                builder.AddFloatInitializer(bName, [oc], constants.Floats(bias));
                inputs.Add(bName);
            }
            // Throws an ArgumentException when no padding fits the two shapes, which Convert
            // reports as an inconsistent model.
            var (top, left, bottom, right, extraH, extraW) = Layout.TransposePads(o.Padding, inShape[1], inShape[2], outShape[1], outShape[2], kh, kw, o.StrideH, o.StrideW);
            builder.AddNode("ConvTranspose", inputs, [Name(op.Outputs[0])],
                ("kernel_shape", new long[] { kh, kw }),
                ("strides", new long[] { o.StrideH, o.StrideW }),
                ("pads", new long[] { top, left, bottom, right }),
                ("output_padding", new long[] { extraH, extraW }));
        }

        /// <summary>
        /// A PReLU with one slope per channel, as slope * x + (1 - slope) * relu(x) with both
        /// products done by 1x1 depthwise convolutions. ONNX Runtime runs its convolutions in a
        /// blocked channel layout and has no such kernel for PRelu, so a plain PRelu between two
        /// convolutions costs two layout conversions on top of its own slow broadcast; this form
        /// stays in the blocked layout, and the sum joins the second convolution.
        /// </summary>
        private void EmitChannelPrelu(TfliteOperator op)
        {
            // The caller has checked that all axes but the last are 1, so the flat array holds one
            // slope per channel in order. With slope 0.25, x = -4 gives -1 + 0 = -1 and x = 4
            // gives 1 + 3 = 4.
            var slope = constants.Floats(op.Inputs[1]);
            int channels = slope.Length;
            var x = Value(op.Inputs[0]);
            var perChannel = (string name, float[] weights) =>
            {
                // Weights of [channels, 1, 1, 1] with as many groups as channels multiply each
                // channel by its own number and mix nothing.
                builder.AddFloatInitializer(name, [channels, 1, 1, 1], weights);
                return name;
            };
            var scaled = Node("Conv", [x, perChannel($"pa{op.Index}", slope)], ("kernel_shape", new long[] { 1, 1 }), ("group", (long)channels));
            var positive = Node("Relu", x);
            var rest = Node("Conv", [positive, perChannel($"pb{op.Index}", slope.Select(a => 1 - a).ToArray())], ("kernel_shape", new long[] { 1, 1 }), ("group", (long)channels));
            builder.AddNode("Add", [rest, scaled], [Name(op.Outputs[0])]);
        }

        private void EmitBinary(TfliteOperator op, string onnxOp)
        {
            int rank = Shape(op.Outputs[0]).Length;
            // A constant of lower rank has to be filled up first: [32] would otherwise be lined up
            // with the width of a channels-first value instead of its channels.
            var names = op.Inputs.Select(i => constants.IsConstant(i) && Shape(i).Length != rank ? BroadcastConstant(i, rank) : Value(i)).ToArray();
            var tmp = ActivationTarget(op);
            builder.AddNode(onnxOp, names, [tmp]);
            EmitActivation(op, tmp);
        }

        /// <summary>A lower-rank constant padded with leading ones and laid out like the other operand.</summary>
        private string BroadcastConstant(int tensor, int rank)
        {
            var shape = Shape(tensor);
            // For rank 4, [32] becomes [1, 1, 1, 32] and then [1, 32, 1, 1]. A constant of higher
            // rank than the result makes the repeat count negative, and the exception ends up as a
            // ModelFormatException.
            var padded = Enumerable.Repeat(1, rank - shape.Length).Concat(shape).ToArray();
            var data = constants.Floats(tensor);
            if (rank == 4)
            {
                data = Layout.NhwcToNchw(data, padded);
                padded = [padded[0], padded[3], padded[1], padded[2]];
            }
            var name = $"bc{tensor}";
            // The negative key keeps this form apart from the plain one that Value may have added
            // for the same tensor.
            if (_emittedConstants.Add(-tensor - 1))
                builder.AddFloatInitializer(name, padded.Select(d => (long)d).ToArray(), data);
            return name;
        }

        private void EmitPad(TfliteOperator op)
        {
            var paddings = constants.Ints(op.Inputs[1]);
            int rank = Shape(op.Inputs[0]).Length;
            if (paddings.Length != rank * 2) Fail($"operator {op.Index} (PAD) has paddings of the wrong size");
            // The model stores a (before, after) pair per axis, ONNX wants all the befores and
            // then all the afters. Padding 1 row at the bottom and 1 column at the right is [0,0,
            // 0,1, 0,1, 0,0] in the model and [0,0,0,0, 0,0,1,1] here, channels first.
            var begins = Enumerable.Range(0, rank).Select(d => (long)paddings[2 * d]).ToArray();
            var ends = Enumerable.Range(0, rank).Select(d => (long)paddings[2 * d + 1]).ToArray();
            if (rank == 4)
            {
                begins = ToNchw.Select(d => begins[d]).ToArray();
                ends = ToNchw.Select(d => ends[d]).ToArray();
            }
            var pads = builder.AddInt64Constant(begins.Concat(ends).ToArray());
            // No fill value is passed, so Pad uses its default of zero.
            builder.AddNode("Pad", [Value(op.Inputs[0]), pads], [Name(op.Outputs[0])], ("mode", "constant"));
        }

        /// <summary>
        /// Reshape keeps the elements in row-major order, so it has to see them in the model's
        /// order; on a channels-first value it would mix channels with positions. The target comes
        /// from the output tensor's recorded shape, not from the operator's shape input.
        /// </summary>
        private void EmitReshape(TfliteOperator op) =>
            EmitInModelLayout(ModelLayout(op.Inputs[0]), op.Outputs[0]);

        /// <summary>A tensor's value in the model's own layout: 4D values turned back to NHWC.</summary>
        private string ModelLayout(int tensor)
        {
            // Lower ranks are held in the model's layout already and need no node.
            var source = Value(tensor);
            if (Shape(tensor).Length != 4) return source;
            var nhwc = Temp();
            builder.AddNode("Transpose", [source], [nhwc], ("perm", ToNhwc));
            return nhwc;
        }

        /// <summary>
        /// Reshapes a value laid out as the model lays it out (row-major, NHWC) into the output
        /// tensor, turning a 4D result channels-first again.
        /// </summary>
        private void EmitInModelLayout(string source, int output)
        {
            var outShape = Shape(output);
            var shape = builder.AddInt64Constant(outShape.Select(d => (long)d).ToArray());
            if (outShape.Length == 4)
            {
                // Reshape first, transpose second: the shape constant is the NHWC one and is
                // meaningless for channels-first data.
                var reshaped = Temp();
                builder.AddNode("Reshape", [source, shape], [reshaped]);
                builder.AddNode("Transpose", [reshaped], [Name(output)], ("perm", ToNchw));
            }
            else
            {
                builder.AddNode("Reshape", [source, shape], [Name(output)]);
            }
        }

        /// <summary>An axis of the model's layout as an axis of the value inside the graph.</summary>
        private static long GraphAxis(int axis, int rank)
        {
            // Axis -1 of a rank 4 tensor becomes 3 and then graph axis 1; at rank 3 it becomes 2
            // and stays so.
            if (axis < 0) axis += rank;
            return rank == 4 ? Array.IndexOf(ToNchw, (long)axis) : axis;
        }

        private void EmitMean(TfliteOperator op)
        {
            int input = op.Inputs[0], output = op.Outputs[0];
            int rank = Shape(input).Length;
            // Height and width, axes 1 and 2 of a 4D input, become 2 and 3. Distinct is applied
            // after the mapping because -1 and 3 can name the same axis, and ReduceMean must not
            // get an axis twice.
            var axes = constants.Ints(op.Inputs[1]).Select(a => GraphAxis(a, rank)).Distinct().Order().ToArray();
            // With the axes kept, a 4D result is still a proper channels-first value, and at other
            // ranks there is no reordering to undo, so one node is enough.
            if (op.Options.KeepDims || rank != 4)
            {
                builder.AddNode("ReduceMean", [Value(input)], [Name(output)], ("axes", axes), ("keepdims", op.Options.KeepDims ? 1L : 0L));
                return;
            }
            // Dropping axes of a channels-first value would leave the rest in the wrong order, so
            // keep them, go back to NHWC and reshape to the model's output.
            var kept = Temp();
            builder.AddNode("ReduceMean", [Value(input)], [kept], ("axes", axes), ("keepdims", 1L));
            var nhwc = Temp();
            builder.AddNode("Transpose", [kept], [nhwc], ("perm", ToNhwc));
            // For a [1, 7, 7, 1280] input averaged over height and width, the steps give [1, 1280,
            // 1, 1], then [1, 1, 1, 1280], then the model's [1, 1280].
            EmitInModelLayout(nhwc, output);
        }

        private void EmitFullyConnected(TfliteOperator op)
        {
            int input = op.Inputs[0], weights = op.Inputs[1], output = op.Outputs[0];
            int bias = op.Inputs.Length > 2 ? op.Inputs[2] : -1;
            var wShape = Shape(weights);
            if (op.Options.WeightsFormat != 0 || wShape.Length != 2)
                Fail($"operator {op.Index} (FULLY_CONNECTED) has weights in a format other than plain [outputs, inputs]");
            if (!constants.IsConstant(weights) || (bias >= 0 && !constants.IsConstant(bias)))
                Fail($"operator {op.Index} (FULLY_CONNECTED) has non-constant weights, which is not supported");
            // The input is read as rows of the weights' input size, in the model's layout.
            var rows = Temp();
            // The -1 lets ONNX work out the number of rows: a [1, 7, 7, 64] input with weights
            // [10, 3136] becomes one row of 3136. ModelLayout matters here, as the weights expect
            // the values in NHWC order.
            builder.AddNode("Reshape", [ModelLayout(input), builder.AddInt64Constant([-1, wShape[1]])], [rows]);
            var inputs = new List<string> { rows, Value(weights) };
            if (bias >= 0) inputs.Add(Value(bias));
            var product = Temp();
            // Gemm multiplies rows by a matrix of [inputs, outputs], while the weights are
            // [outputs, inputs], hence transB. Being 2D, they come out of Value in their stored
            // order.
            builder.AddNode("Gemm", inputs, [product], ("transB", 1L));
            // Without an activation no node is added, so both names must be the same or nothing
            // would produce the second.
            var activated = op.Options.Activation == FusedActivation.None ? product : Temp();
            EmitActivation(op.Options.Activation, op, product, activated);
            EmitInModelLayout(activated, output);
        }

        private void EmitStridedSlice(TfliteOperator op)
        {
            var o = op.Options;
            int input = op.Inputs[0], output = op.Outputs[0];
            if (o.EllipsisMask != 0 || o.NewAxisMask != 0)
                Fail($"operator {op.Index} (STRIDED_SLICE) uses an ellipsis or new axis mask, which is not supported");
            var inShape = Shape(input);
            int rank = inShape.Length;
            var begin = constants.Ints(op.Inputs[1]);
            var end = constants.Ints(op.Inputs[2]);
            var strides = constants.Ints(op.Inputs[3]);
            // The checks come before the loop, which indexes the three arrays by input axis, and a
            // stride of zero would never move.
            if (begin.Length != rank || end.Length != rank || strides.Length != rank || strides.Contains(0))
                Fail($"operator {op.Index} (STRIDED_SLICE) has begin, end or strides that do not fit its input");
            var starts = new long[rank];
            var ends = new long[rank];
            for (int d = 0; d < rank; d++)
            {
                bool forward = strides[d] > 0;
                // Slice clamps bounds that lie beyond the axis. A backward slice with an open
                // start thus begins at the last element from the largest long, and one with an
                // open end uses the smallest long to include element 0, since the end is exclusive
                // and -1 would mean the last element.
                starts[d] = (o.BeginMask >> d & 1) != 0 ? (forward ? 0 : long.MaxValue) : begin[d];
                if ((o.ShrinkAxisMask >> d & 1) != 0)
                {
                    // One element at begin; the axis disappears below.
                    long at = begin[d] < 0 ? begin[d] + inShape[d] : begin[d];
                    // A negative begin has to be resolved first: -1 on an axis of 10 gives 9 to
                    // 10, one element, whereas -1 to 0 would be empty.
                    starts[d] = at;
                    ends[d] = at + 1;
                }
                else if ((o.EndMask >> d & 1) != 0) ends[d] = forward ? long.MaxValue : long.MinValue;
                else ends[d] = o.Offset ? starts[d] + end[d] : end[d];
            }
            // Starts, ends and strides stay in the model's axis order, and this list tells Slice
            // which graph axis each belongs to: [0, 2, 3, 1] at rank 4.
            var axes = Enumerable.Range(0, rank).Select(d => GraphAxis(d, rank)).ToArray();
            // Equal rank means no axis was dropped and the slice is already the result. Otherwise
            // the leftover axes of size 1 are removed by the reshape at the end, in the model's
            // layout.
            var sliced = Shape(output).Length == rank ? Name(output) : Temp();
            builder.AddNode("Slice", [Value(input), builder.AddInt64Constant(starts), builder.AddInt64Constant(ends),
                builder.AddInt64Constant(axes), builder.AddInt64Constant(strides.Select(s => (long)s).ToArray())], [sliced]);
            if (sliced == Name(output)) return;
            var nhwc = sliced;
            if (rank == 4)
            {
                nhwc = Temp();
                builder.AddNode("Transpose", [sliced], [nhwc], ("perm", ToNhwc));
            }
            EmitInModelLayout(nhwc, output);
        }

        private void EmitCustom(TfliteOperator op)
        {
            switch (op.CustomCode)
            {
                case LandmarkTransformOperators.LandmarksToTransformMatrix:
                    EmitTransformMatrix(op);
                    break;
                case LandmarkTransformOperators.TransformTensorBilinear:
                    EmitTransformTensor(op);
                    break;
                case LandmarkTransformOperators.TransformLandmarks:
                    EmitTransformLandmarks(op);
                    break;
                default:
                    Fail($"uses the custom operator '{op.CustomCode}', which the converter does not support");
                    break;
            }
        }

        /// <summary>
        /// Nested calls are fine: C# evaluates the arguments first, so the inner nodes are added
        /// before the one that uses them.
        /// </summary>
        private string Node(string opType, params string[] inputs) => Node(opType, inputs, []);

        private string Node(string opType, string[] inputs, params (string Name, object Value)[] attributes)
        {
            var output = Temp();
            builder.AddNode(opType, inputs, [output], attributes);
            return output;
        }

        /// <summary>
        /// Takes from up to but not including to and keeps the axis, so cutting x out of [1, N, 3]
        /// with 0, 1, 2 gives [1, N, 1].
        /// </summary>
        private string SliceLast(string value, long from, long to, long axis) =>
            Node("Slice", value, builder.AddInt64Constant([from]), builder.AddInt64Constant([to]), builder.AddInt64Constant([axis]));

        /// <summary>
        /// The crop matrix from the landmarks, in the same steps as the plain reference: the
        /// rotation's cosine and sine straight from the vector between the rotation landmarks, the
        /// subset's box in that turned frame, then the sixteen entries concatenated.
        /// </summary>
        private void EmitTransformMatrix(TfliteOperator op)
        {
            var inShape = Shape(op.Inputs[0]);
            if (inShape.Length != 3 || inShape[0] != 1 || inShape[2] < 2)
                Fail($"operator {op.Index} ({op.CustomCode}) needs [1, N, 2 or 3] landmarks");
            var o = LandmarksToTransformMatrixOptions.Read(op, model.FileName);
            o.Check(inShape[1], op, model.FileName);
            var landmarks = Value(op.Inputs[0]);
            // The index is a list of one, so the point axis remains and the result is [1, 1, 2 or
            // 3], ready to combine with the subset's [1, N, 1] values once sliced.
            string Point(int index) => Node("Gather", [landmarks, builder.AddInt64Constant([index])], ("axis", 1L));
            var subset = Node("Gather", [landmarks, builder.AddInt64Constant(o.SubsetIndices.Select(i => (long)i).ToArray())], ("axis", 1L));
            var x = SliceLast(subset, 0, 1, 2);
            var y = SliceLast(subset, 1, 2, 2);
            var d = Node("Sub", Point(o.RightRotationIndex), Point(o.LeftRotationIndex));
            var dx = SliceLast(d, 0, 1, 2);
            var dy = SliceLast(d, 1, 2, 2);
            // Dividing the vector by its length gives cosine and sine directly, with no need for
            // an arctangent in the graph.
            var length = Node("Sqrt", Node("Add", Node("Mul", dx, dx), Node("Mul", dy, dy)));
            var cos = Node("Div", dx, length);
            var sin = Node("Div", dy, length);
            if (o.TargetRotationRadians != 0)
            {
                // Adds the target angle by the sum formulas for cosine and sine. Both new values
                // are computed from the old pair before either variable is assigned, which the
                // tuple ensures.
                var ct = builder.AddFloatScalar(MathF.Cos(o.TargetRotationRadians));
                var st = builder.AddFloatScalar(MathF.Sin(o.TargetRotationRadians));
                (cos, sin) = (Node("Sub", Node("Mul", cos, ct), Node("Mul", sin, st)), Node("Add", Node("Mul", sin, ct), Node("Mul", cos, st)));
            }
            // Coordinates along the turned axes, that is the points turned back by the angle. At
            // 90 degrees (cosine 0, sine 1) the point (3, 5) gets a = 5 and b = -3.
            var a = Node("Add", Node("Mul", x, cos), Node("Mul", y, sin));
            var b = Node("Sub", Node("Mul", y, cos), Node("Mul", x, sin));
            // Reduces over the points and keeps the axis, so these values are [1, 1, 1] like
            // cosine and sine.
            string Reduce(string kind, string value) => Node(kind, [value], ("axes", new long[] { 1 }), ("keepdims", 1L));
            var minA = Reduce("ReduceMin", a);
            var maxA = Reduce("ReduceMax", a);
            var minB = Reduce("ReduceMin", b);
            var maxB = Reduce("ReduceMax", b);
            var half = builder.AddFloatScalar(0.5f);
            var midA = Node("Mul", Node("Add", minA, maxA), half);
            var midB = Node("Mul", Node("Add", minB, maxB), half);
            // The scale is applied to the size alone, so the box grows or shrinks about its
            // middle.
            var width = Node("Mul", Node("Sub", maxA, minA), builder.AddFloatScalar(o.ScaleX));
            var height = Node("Mul", Node("Sub", maxB, minB), builder.AddFloatScalar(o.ScaleY));
            // Turns the middle back into the map's frame: a = 5 and b = -3 at 90 degrees give (3,
            // 5) again.
            var cx = Node("Sub", Node("Mul", midA, cos), Node("Mul", midB, sin));
            var cy = Node("Add", Node("Mul", midA, sin), Node("Mul", midB, cos));
            var cosW = Node("Mul", cos, width);
            var sinW = Node("Mul", sin, width);
            var cosH = Node("Mul", cos, height);
            var sinH = Node("Mul", sin, height);
            var perWidth = builder.AddFloatScalar(1f / o.OutputWidth);
            var perHeight = builder.AddFloatScalar(1f / o.OutputHeight);
            // The first column is the step for one crop pixel to the right, the second for one
            // pixel down. For an upright box 50 wide and an output 25 wide, ux is 2 and uy is 0.
            var ux = Node("Mul", cosW, perWidth);
            var uy = Node("Mul", sinW, perWidth);
            var vx = Node("Neg", Node("Mul", sinH, perHeight));
            var vy = Node("Mul", cosH, perHeight);
            // The translation is where the crop's corner (0, 0) lands: the middle less half the
            // width vector and half the height vector. An upright 50 x 40 box around (100, 80)
            // gives (75, 60).
            var tx = Node("Sub", cx, Node("Mul", Node("Sub", cosW, sinH), half));
            var ty = Node("Sub", cy, Node("Mul", Node("Add", sinW, cosH), half));
            var zero = FloatConstant(0);
            var one = FloatConstant(1);
            // Listed row by row; the last two rows are those of the identity. Joining sixteen [1,
            // 1, 1] values on axis 2 gives [1, 1, 16], which the reshape turns into the matrix.
            var entries = Node("Concat", [ux, vx, zero, tx, uy, vy, zero, ty, zero, zero, one, zero, zero, zero, zero, one], ("axis", 2L));
            builder.AddNode("Reshape", [entries, builder.AddInt64Constant([1, 4, 4])], [Name(op.Outputs[0])]);
        }

        /// <summary>A [1, 1, 1] float constant, to stand beside computed entries in a concatenation.</summary>
        private string FloatConstant(float value)
        {
            // Named after the value's bits, so a repeated value is added once: 1 becomes
            // f3f800000. AddFloatScalar will not do here, as Concat needs inputs of equal rank.
            var name = $"f{BitConverter.SingleToInt32Bits(value):x8}";
            if (_floatConstants.Add(name)) builder.AddFloatInitializer(name, [1, 1, 1], [value]);
            return name;
        }

        /// <summary>
        /// Names already added by FloatConstant; a second initialiser of the same name would make
        /// the graph invalid.
        /// </summary>
        private readonly HashSet<string> _floatConstants = [];

        /// <summary>
        /// The crop as a grid sample: each crop pixel centre (u + 0.5, v + 0.5, 0, 1) is taken
        /// through the matrix and scaled to the sampler's [-1, 1] range, in which -1 is the map's
        /// outer edge (align_corners 0), as the reference's continuous positions are.
        /// </summary>
        private void EmitTransformTensor(TfliteOperator op)
        {
            var mapShape = Shape(op.Inputs[0]);
            var outShape = Shape(op.Outputs[0]);
            if (mapShape.Length != 4 || outShape.Length != 4 || Shape(op.Inputs[1]) is not [1, 4, 4])
                Fail($"operator {op.Index} ({op.CustomCode}) needs a 4D map, a [1, 4, 4] matrix and a 4D output");
            int oh = outShape[1], ow = outShape[2];
            // One homogeneous point per crop pixel, row by row. The third entry keeps the array's
            // initial zero, and the fourth is 1 so that the matrix's translation takes effect.
            var grid = new float[oh * ow * 4];
            for (int v = 0; v < oh; v++)
                for (int u = 0; u < ow; u++)
                {
                    int at = (v * ow + u) * 4;
                    grid[at] = u + 0.5f;
                    grid[at + 1] = v + 0.5f;
                    grid[at + 3] = 1;
                }
            var gridName = $"grid{op.Index}";
            builder.AddFloatInitializer(gridName, [oh * ow, 4], grid);
            var matrix = Value(op.Inputs[1]);
            // The points are rows, so they are multiplied by the transposed matrix, which equals
            // the matrix times each point as a column. [P, 4] times [1, 4, 4] gives [1, P, 4].
            var positions = Node("MatMul", gridName, Node("Transpose", [matrix], ("perm", new long[] { 0, 2, 1 })));
            var xy = SliceLast(positions, 0, 2, 2);
            var scale = $"gridscale{op.Index}";
            // Width comes first because the points are (x, y). On a map 64 wide, position 0
            // becomes -1, 32 becomes 0 and 64 becomes 1.
            builder.AddFloatInitializer(scale, [2], [2f / mapShape[2], 2f / mapShape[1]]);
            var normalised = Node("Sub", Node("Mul", xy, scale), builder.AddFloatScalar(1));
            // Restores rows and columns in the order the grid was filled, with the (x, y) pair
            // last as GridSample expects.
            var shaped = Node("Reshape", normalised, builder.AddInt64Constant([1, oh, ow, 2]));
            // The map goes in channels first and so does the result, so no transpose is needed.
            // Positions outside the map read as zero.
            builder.AddNode("GridSample", [Value(op.Inputs[0]), shaped], [Name(op.Outputs[0])],
                ("mode", "bilinear"), ("padding_mode", "zeros"), ("align_corners", 0L));
        }

        /// <summary>Points [1, N, 2] times the matrix's upper-left 2x2 block, plus its translation.</summary>
        private void EmitTransformLandmarks(TfliteOperator op)
        {
            if (Shape(op.Inputs[0]) is not [1, _, 2] || Shape(op.Inputs[1]) is not [1, 4, 4])
                Fail($"operator {op.Index} ({op.CustomCode}) needs [1, N, 2] points and a [1, 4, 4] matrix");
            var matrix = Value(op.Inputs[1]);
            var axes = builder.AddInt64Constant([1, 2]);
            // Rows 0 and 1 with columns 0 and 1, of shape [1, 2, 2]; the next slice takes column 3
            // of the same rows, of shape [1, 2, 1].
            var linear = Node("Slice", matrix, builder.AddInt64Constant([0, 0]), builder.AddInt64Constant([2, 2]), axes);
            var shift = Node("Slice", matrix, builder.AddInt64Constant([0, 3]), builder.AddInt64Constant([2, 4]), axes);
            var transposed = Node("Transpose", [linear], ("perm", new long[] { 0, 2, 1 }));
            var moved = Node("MatMul", Value(op.Inputs[0]), transposed);
            // The shift is turned into [1, 1, 2] so that it is added to each point. With rows (0,
            // -1, 0, 10) and (1, 0, 0, 20), the point (1, 2) moves to (8, 21).
            builder.AddNode("Add", [moved, Node("Transpose", [shift], ("perm", new long[] { 0, 2, 1 }))], [Name(op.Outputs[0])]);
        }

        private void EmitResize(TfliteOperator op)
        {
            var outShape = Shape(op.Outputs[0]);
            // The target size comes from the output tensor's shape, put channels first by hand;
            // the operator's own size input is not read.
            var sizes = builder.AddInt64Constant([outShape[0], outShape[3], outShape[1], outShape[2]]);
            // Half pixel centres win if both options are set. Enlarging 2 pixels to 4, output
            // pixel 1 reads position 0.25 with half_pixel, 0.33 with align_corners and 0.5 with
            // asymmetric.
            string mode = op.Options.HalfPixelCenters ? "half_pixel" : op.Options.AlignCorners ? "align_corners" : "asymmetric";
            builder.AddNode("Resize", [Value(op.Inputs[0]), "", "", sizes], [Name(op.Outputs[0])],
                ("mode", "linear"), ("coordinate_transformation_mode", mode));
        }

        /// <summary>
        /// Says where an operator writes before its activation: straight to the output if there is
        /// none, else to a temporary. EmitActivation must follow with the same operator, or the
        /// output is left without a producer.
        /// </summary>
        private string ActivationTarget(TfliteOperator op) =>
            op.Options.Activation == FusedActivation.None ? Name(op.Outputs[0]) : Temp();

        private void EmitActivation(TfliteOperator op, string source) =>
            EmitActivation(op.Options.Activation, op, source, Name(op.Outputs[0]));

        /// <summary>
        /// Adds nothing for None, so in that case source and target must already be the same name.
        /// </summary>
        private void EmitActivation(FusedActivation activation, TfliteOperator op, string source, string target)
        {
            switch (activation)
            {
                case FusedActivation.None:
                    break;
                case FusedActivation.Relu:
                    builder.AddNode("Relu", [source], [target]);
                    break;
                case FusedActivation.Relu6:
                    Clip(source, target);
                    break;
                case FusedActivation.ReluN1To1:
                    builder.AddNode("Clip", [source, builder.AddFloatScalar(-1), builder.AddFloatScalar(1)], [target]);
                    break;
                case FusedActivation.Tanh:
                    builder.AddNode("Tanh", [source], [target]);
                    break;
                default:
                    Fail($"operator {op.Index} ({op.Op}) uses fused activation {activation}, which is not supported");
                    break;
            }
        }

        /// <summary>
        /// The bounds of Clip, added when first needed and then shared by all its calls in this
        /// graph.
        /// </summary>
        private string? _zero, _six;

        private void Clip(string source, string target)
        {
            _zero ??= builder.AddFloatScalar(0);
            _six ??= builder.AddFloatScalar(6);
            builder.AddNode("Clip", [source, _zero, _six], [target]);
        }
    }
}

/// <summary>Layout helpers shared by the converter and the reference interpreter.</summary>
public static class Layout
{
    /// <summary>Reorders a 4D array from [a, b, c, d] (NHWC or OHWI) to [a, d, b, c] (NCHW or OIHW).</summary>
    public static float[] NhwcToNchw(float[] data, int[] shape)
    {
        // The channel index moves from fastest to second slowest. For shape [1, 2, 2, 3], the
        // element at y = 1, x = 0, k = 2 goes from (1 * 2 + 0) * 3 + 2 = 8 to (2 * 2 + 1) * 2 + 0
        // = 10.
        int n = shape[0], h = shape[1], w = shape[2], c = shape[3];
        var result = new float[data.Length];
        for (int i = 0; i < n; i++)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    for (int k = 0; k < c; k++)
                        result[((i * c + k) * h + y) * w + x] = data[((i * h + y) * w + x) * c + k];
        return result;
    }

    /// <summary>
    /// ONNX pads [top, left, bottom, right] for a 2D window. SAME follows TensorFlow: the output is
    /// ceil(input / stride) and the odd pixel of padding goes at the end.
    /// </summary>
    public static long[] Pads(Padding padding, int inH, int inW, int kH, int kW, int sH, int sW, int dH, int dW)
    {
        // Any padding other than VALID is treated as SAME.
        if (padding == Padding.Valid) return [0, 0, 0, 0];
        var (top, bottom) = SamePad(inH, kH, sH, dH);
        var (left, right) = SamePad(inW, kW, sW, dW);
        return [top, left, bottom, right];
    }

    /// <summary>
    /// Padding of a transposed convolution from <paramref name="inH"/> x <paramref name="inW"/> to
    /// <paramref name="outH"/> x <paramref name="outW"/>: the padding the forward convolution from
    /// the output back to the input would use (SAME or VALID), and the rows and columns that the
    /// kernels do not reach at the end (when a kernel is smaller than its stride).
    /// </summary>
    public static (int Top, int Left, int Bottom, int Right, int ExtraH, int ExtraW) TransposePads(Padding padding,
        int inH, int inW, int outH, int outW, int kH, int kW, int sH, int sW)
    {
        // The output size is passed as the input, because the forward convolution being undone
        // runs from the output back to the input.
        var (top, bottom) = padding == Padding.Same ? SamePad(outH, kH, sH, 1) : (0, 0);
        var (left, right) = padding == Padding.Same ? SamePad(outW, kW, sW, 1) : (0, 0);
        // What the kernels leave uncovered. From 64 to 128 with stride 2 and SAME, a kernel of 3
        // has padding 0 and 1 and covers 63 * 2 + 3 - 1 = 128, leaving 0; a kernel of 1 covers
        // 127, leaving 1.
        int extraH = outH - ((inH - 1) * sH + kH - top - bottom);
        int extraW = outW - ((inW - 1) * sW + kW - left - right);
        // A negative rest means the kernels reach past the output, and a rest of a whole stride or
        // more would call for another input row or column. ONNX also wants output_padding below
        // the stride.
        if (extraH < 0 || extraW < 0 || extraH >= sH || extraW >= sW)
            throw new ArgumentException($"a transposed convolution from {inH} x {inW} cannot give {outH} x {outW} with kernel {kH} x {kW} and strides {sH}, {sW}");
        return (top, left, bottom, right, extraH, extraW);
    }

    /// <summary>The output size of a window along one axis: ceil(input / stride) for SAME, the positions where it fits whole for VALID.</summary>
    public static int WindowOutput(Padding padding, int input, int kernel, int stride, int dilation) =>
        padding == Padding.Same ? (input + stride - 1) / stride : (input - (kernel - 1) * dilation - 1) / stride + 1;

    public static (int Begin, int End) SamePad(int input, int kernel, int stride, int dilation)
    {
        // The ceiling of input / stride in integers: 224 with stride 2 gives 112, and 225 gives
        // 113.
        int output = (input + stride - 1) / stride;
        // The span a dilated kernel covers: 3 taps at dilation 2 reach over 5 pixels.
        int effective = (kernel - 1) * dilation + 1;
        // For input 224, kernel 3 and stride 2 this is 111 * 2 + 3 - 224 = 1, split into 0 before
        // and 1 after. The lower limit of 0 matters when the kernel is smaller than the stride:
        // input 4, kernel 1 and stride 2 would give -1.
        int total = Math.Max((output - 1) * stride + effective - input, 0);
        return (total / 2, total - total / 2);
    }
}
