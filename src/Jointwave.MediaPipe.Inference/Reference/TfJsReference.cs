/*
 * Walks the model's nodes once, in dependency order, and computes each value on plain row-major
 * arrays. Run keeps results in dictionaries keyed by node name: a node's case looks its operands
 * up there, computes, and stores its own result for later nodes. Convolution is worked out here in
 * full. The other kernels only derive the output shape and options from the node's attributes,
 * then hand the arithmetic to ReferenceInterpreter. Nothing computed in one run is kept for the
 * next.
 */
using Jointwave.MediaPipe.Inference.Onnx;
using Jointwave.MediaPipe.Inference.TfJs;
using Jointwave.MediaPipe.Inference.Tflite;

namespace Jointwave.MediaPipe.Inference.Reference;

/// <summary>
/// Evaluates a TensorFlow.js graph model node by node, in TensorFlow's own terms: NHWC values,
/// HWIO filters, the fused bias and activation of "_FusedConv2D" applied in place. It does not go
/// through <see cref="TfJsToTflite"/>, so it checks that rewriting as well as the ONNX conversion;
/// the element-wise, padding, pooling, joining and depthwise kernels are the tflite reference's.
/// </summary>
public sealed class TfJsReference(TfJsGraphModel model)
{
    /// <summary>
    /// Sorted once and reused by every run. Run looks operands up by name, so a producer placed
    /// after its consumer would end in a missing key.
    /// </summary>
    private readonly IReadOnlyList<TfJsNode> _order = TfJsGraphOrder.Sorted(model);

    /// <summary>Runs the graph on one input (the Placeholder, batch 1) and returns every node's value by name.</summary>
    public Dictionary<string, (float[] Values, int[] Shape)> Run(float[] input)
    {
        // Entries can share arrays: a Placeholder holds the caller's input, a Const the model's
        // own weights, and an Identity its operand's array. Writing into a returned array can
        // therefore change the model.
        var values = new Dictionary<string, (float[] Values, int[] Shape)>(StringComparer.Ordinal);
        // Int32 constants are kept apart and are not in the returned dictionary; Pad and ConcatV2
        // read their paddings and axis from here.
        var ints = new Dictionary<string, int[]>(StringComparer.Ordinal);
        // Inputs starting with '^' are control dependencies, which order nodes but carry no value,
        // so they are dropped before counting: with ["^a", "x"], index 0 is x.
        static string Data(TfJsNode node, int index) => TfJsGraphOrder.InputNode(node.Inputs.Where(i => !i.StartsWith('^')).ElementAt(index));
        (float[] Values, int[] Shape) In(TfJsNode node, int index) => values[Data(node, index)];
        int[] IntsIn(TfJsNode node, int index) => ints[Data(node, index)];
        foreach (var node in _order)
        {
            switch (node.Op)
            {
                case "Const":
                    var w = model.Weights[node.Name];
                    // A decoded weight has either Ints or Floats, so Floats is set whenever Ints
                    // is null.
                    if (w.Ints is { } i) ints[node.Name] = i;
                    else values[node.Name] = (w.Floats!, w.Shape);
                    break;
                case "Placeholder":
                    // An unknown size, read as -1, becomes 1: [-1, 256, 256, 3] turns into [1,
                    // 256, 256, 3] and takes 196608 values.
                    var shape = node.Attribute("shape")!.Shape!.Select(d => d < 0 ? 1 : d).ToArray();
                    if (input.Length != shape.Aggregate(1, (a, b) => a * b))
                        throw new ArgumentException($"input '{node.Name}' takes {shape.Aggregate(1, (a, b) => a * b)} values", nameof(input));
                    values[node.Name] = (input, shape);
                    break;
                case "_FusedConv2D":
                    // Operands come as picture, filter, bias, alpha. An absent alpha stays default
                    // with null values, which is harmless as long as fused_ops does not list
                    // Prelu.
                    values[node.Name] = FusedConv(node, In(node, 0), In(node, 1), node.Inputs.Length > 2 ? In(node, 2).Values : null,
                        node.Inputs.Length > 3 ? In(node, 3) : default);
                    break;
                case "DepthwiseConv2dNative":
                    values[node.Name] = Depthwise(node, In(node, 0), In(node, 1));
                    break;
                case "AddV2":
                    values[node.Name] = Elementwise(In(node, 0), In(node, 1), (a, b) => a + b);
                    break;
                case "Prelu":
                    // The slope is the second operand and is broadcast, so one value per channel
                    // serves all pixels.
                    values[node.Name] = Elementwise(In(node, 0), In(node, 1), (x, a) => x >= 0 ? x : a * x);
                    break;
                case "MaxPool":
                    values[node.Name] = MaxPool(node, In(node, 0));
                    break;
                case "Pad":
                    {
                        var (x, s) = In(node, 0);
                        var p = IntsIn(node, 1);
                        // The paddings are pairs in dimension order, before then after: [0,0, 1,1,
                        // 1,1, 0,0] takes [1, 4, 4, 8] to [1, 6, 6, 8].
                        var outShape = s.Select((d, k) => d + p[2 * k] + p[2 * k + 1]).ToArray();
                        values[node.Name] = (ReferenceInterpreter.Pad(x, s, p, outShape), outShape);
                        break;
                    }
                case "ConcatV2":
                    {
                        int n = node.Inputs.Length - 1;
                        var parts = Enumerable.Range(0, n).Select(k => In(node, k)).ToList();
                        int axis = IntsIn(node, n)[0];
                        int rank = parts[0].Shape.Length;
                        // A negative axis counts from the end: -1 at rank 4 is axis 3.
                        if (axis < 0) axis += rank;
                        var outShape = (int[])parts[0].Shape.Clone();
                        outShape[axis] = parts.Sum(p => p.Shape[axis]);
                        values[node.Name] = (ReferenceInterpreter.Concat(parts.Select(p => (p.Values, p.Shape)).ToList(), outShape, axis), outShape);
                        break;
                    }
                case "Identity":
                    values[node.Name] = In(node, 0);
                    break;
                default:
                    // Skipping an unknown operation would leave its consumers without an operand,
                    // so the run stops here and names it.
                    throw new ModelFormatException(model.FileName, $"the reference has no operation '{node.Op}'");
            }
        }
        return values;
    }

    private static (float[], int[]) Elementwise((float[] Values, int[] Shape) a, (float[] Values, int[] Shape) b, Func<float, float, float> f)
    {
        int rank = Math.Max(a.Shape.Length, b.Shape.Length);
        // Shapes are aligned at their last dimension and missing leading ones count as 1. For [16]
        // against rank 4, d = 3 reads s[0] = 16 and d = 0 gives 1.
        int Dim(int[] s, int d) => d - (rank - s.Length) is var k && k >= 0 ? s[k] : 1;
        // Taking the larger size is right only where the two are equal or one of them is 1.
        var outShape = Enumerable.Range(0, rank).Select(d => Math.Max(Dim(a.Shape, d), Dim(b.Shape, d))).ToArray();
        return (ReferenceInterpreter.Broadcast(a.Values, a.Shape, b.Values, b.Shape, outShape, f), outShape);
    }

    /// <summary>SAME, VALID, or EXPLICIT paddings (taken as zeros round the input and then VALID).</summary>
    private static (float[] Values, int[] Shape, Padding Padding) Padded(TfJsNode node, (float[] Values, int[] Shape) x)
    {
        var padding = node.Attribute("padding")!.String;
        if (padding != "EXPLICIT") return (x.Values, x.Shape, padding == "SAME" ? Padding.Same : Padding.Valid);
        var p = node.Attribute("explicit_paddings")!.Ints!.Select(v => (int)v).ToArray();
        var shape = x.Shape.Select((d, k) => d + p[2 * k] + p[2 * k + 1]).ToArray();
        // The zeros are now part of the data, so callers must use the returned shape, and VALID
        // keeps them from padding again.
        return (ReferenceInterpreter.Pad(x.Values, x.Shape, p, shape), shape, Padding.Valid);
    }

    /// <summary>
    /// Entries follow NHWC, so callers use index 1 for height and 2 for width. A missing attribute,
    /// or one without exactly four entries, means 1 throughout.
    /// </summary>
    private static int[] Attr4(TfJsNode node, string name) =>
        node.Attribute(name)?.Ints is { Length: 4 } v ? v.Select(i => (int)i).ToArray() : [1, 1, 1, 1];

    /// <summary>
    /// TensorFlow's Conv2D from its definition (out[b, y, x, o] = sum over ky, kx, i of
    /// in[b, y*s + ky*d - pad, x*s + kx*d - pad, i] * filter[ky, kx, i, o]), then BiasAdd and the
    /// activation the node fuses.
    /// </summary>
    private static (float[], int[]) FusedConv(TfJsNode node, (float[] Values, int[] Shape) x, (float[] Values, int[] Shape) filter,
        float[]? bias, (float[] Values, int[] Shape) alpha)
    {
        var (input, inShape, padding) = Padded(node, x);
        var strides = Attr4(node, "strides");
        var dilations = Attr4(node, "dilations");
        int ih = inShape[1], iw = inShape[2], ic = inShape[3];
        int kh = filter.Shape[0], kw = filter.Shape[1], oc = filter.Shape[3];
        int oh = Layout.WindowOutput(padding, ih, kh, strides[1], dilations[1]);
        int ow = Layout.WindowOutput(padding, iw, kw, strides[2], dilations[2]);
        // Only the leading share is needed as an offset; the window positions past the far edge
        // are skipped in the loops.
        int padTop = padding == Padding.Same ? Layout.SamePad(ih, kh, strides[1], dilations[1]).Begin : 0;
        int padLeft = padding == Padding.Same ? Layout.SamePad(iw, kw, strides[2], dilations[2]).Begin : 0;
        var fused = node.Attribute("fused_ops")?.Strings ?? [];
        var output = new float[oh * ow * oc];
        // Each y writes only its own output row, so the rows can run in parallel without locking.
        Parallel.For(0, oh, y =>
        {
            for (int xx = 0; xx < ow; xx++)
                for (int o = 0; o < oc; o++)
                {
                    // Summed in double to keep rounding small over many products, and narrowed to
                    // float before the bias.
                    double sum = 0;
                    for (int ky = 0; ky < kh; ky++)
                    {
                        int sy = y * strides[1] + ky * dilations[1] - padTop;
                        // A position outside the picture stands for a padding zero and adds
                        // nothing: with padTop 1, y = 0 and ky = 0 give sy = -1.
                        if (sy < 0 || sy >= ih) continue;
                        for (int kx = 0; kx < kw; kx++)
                        {
                            int sx = xx * strides[2] + kx * dilations[2] - padLeft;
                            if (sx < 0 || sx >= iw) continue;
                            // Channels vary fastest in the input, output channels in the filter.
                            // With iw 4 and ic 3, sy 1, sx 2, i 0 is input element (4 + 2) * 3 =
                            // 18.
                            for (int i = 0; i < ic; i++)
                                sum += input[(sy * iw + sx) * ic + i] * filter.Values[((ky * kw + kx) * ic + i) * oc + o];
                        }
                    }
                    float v = (float)sum + (fused.Contains("BiasAdd") ? bias![o] : 0);
                    // Contains compares whole names, so "Relu6" does not also trigger this line.
                    // Activations must follow the bias.
                    if (fused.Contains("Relu")) v = Math.Max(v, 0);
                    if (fused.Contains("Relu6")) v = Math.Clamp(v, 0, 6);
                    // The remainder lets a single slope serve all channels (o % 1 is 0), while one
                    // slope per channel is picked by o itself.
                    if (fused.Contains("Prelu") && v < 0) v *= alpha.Values[o % alpha.Values.Length];
                    output[(y * ow + xx) * oc + o] = v;
                }
        });
        return (output, [1, oh, ow, oc]);
    }

    /// <summary>A [KH, KW, C, M] filter read row-major is the tflite reference's [1, KH, KW, C*M] depthwise filter.</summary>
    private static (float[], int[]) Depthwise(TfJsNode node, (float[] Values, int[] Shape) x, (float[] Values, int[] Shape) filter)
    {
        var (input, inShape, padding) = Padded(node, x);
        var strides = Attr4(node, "strides");
        var dilations = Attr4(node, "dilations");
        // Each input channel yields M outputs: a [3, 3, 8, 2] filter gives 16 channels.
        int kh = filter.Shape[0], kw = filter.Shape[1], oc = filter.Shape[2] * filter.Shape[3];
        int[] outShape = [1, Layout.WindowOutput(padding, inShape[1], kh, strides[1], dilations[1]), Layout.WindowOutput(padding, inShape[2], kw, strides[2], dilations[2]), oc];
        var options = new OperatorOptions { Padding = padding, StrideH = strides[1], StrideW = strides[2], DilationH = dilations[1], DilationW = dilations[2] };
        // The null is the bias: this operation fuses none, and graphs add it with a separate node.
        return (ReferenceInterpreter.Conv(input, inShape, filter.Values, [1, kh, kw, oc], null, outShape, options, depthwise: true), outShape);
    }

    private static (float[], int[]) MaxPool(TfJsNode node, (float[] Values, int[] Shape) x)
    {
        var padding = node.Attribute("padding")!.String == "SAME" ? Padding.Same : Padding.Valid;
        var size = Attr4(node, "ksize");
        var strides = Attr4(node, "strides");
        // Pooling has no dilation, hence the 1, and works on each channel alone, so the channel
        // count is unchanged.
        int[] outShape = [1, Layout.WindowOutput(padding, x.Shape[1], size[1], strides[1], 1), Layout.WindowOutput(padding, x.Shape[2], size[2], strides[2], 1), x.Shape[3]];
        var options = new OperatorOptions { Padding = padding, FilterHeight = size[1], FilterWidth = size[2], StrideH = strides[1], StrideW = strides[2] };
        return (ReferenceInterpreter.Pool(x.Values, x.Shape, outShape, options, average: false), outShape);
    }
}
