/*
 * Runs a model by walking its operator list once and computing plain float arrays on the CPU. Run
 * keeps a dictionary from tensor index to array, seeded with the caller's inputs. Execute picks
 * the method for an operator, reads its operands through a lookup that falls back to the model's
 * constants, and applies the fused activation to the result. Shapes come from the model's tensor
 * table and not from the data, so the kernels size and index their arrays by the declared shapes.
 * Operators run in the model's order, so an operator must come after those whose outputs it reads.
 */
using Jointwave.MediaPipe.Inference.Onnx;
using Jointwave.MediaPipe.Inference.Tflite;

namespace Jointwave.MediaPipe.Inference.Reference;

/// <summary>
/// A plain managed interpreter of the operators the published models use, written straight from the
/// operators' definitions in NHWC, with no layout tricks. It is slow and exists to check the
/// ONNX conversion: both must give the same outputs for the same input.
/// </summary>
public sealed class ReferenceInterpreter
{
    private readonly TfliteModel _model;
    /// <summary>
    /// Answers for tensors that no operator has computed in this run, such as weights and biases,
    /// and gives the integer operands (paddings, axes, slice bounds) that the kernels need as ints.
    /// </summary>
    private readonly ConstantFolder _constants;

    public ReferenceInterpreter(TfliteModel model)
    {
        _model = model;
        _constants = new ConstantFolder(model);
    }

    /// <summary>Runs the model on the given inputs (model order) and returns every output by name.</summary>
    public Dictionary<string, float[]> Run(params float[][] inputs)
    {
        // The inputs are matched to the model by position, so a wrong count is refused here,
        // before a missing one could be looked up as a constant.
        if (inputs.Length != _model.Inputs.Length)
            throw new ArgumentException($"model takes {_model.Inputs.Length} inputs", nameof(inputs));
        // Local to the call, so one run leaves no tensor values behind for the next. Nothing is
        // removed while the model runs, so the intermediate arrays stay in memory until the end.
        var values = new Dictionary<int, float[]>();
        for (int i = 0; i < inputs.Length; i++)
        {
            var t = _model.Tensor(_model.Inputs[i]);
            // Only the number of values can be checked, because a flat array carries no shape. The
            // caller must supply them in the tensor's own row-major order.
            if (inputs[i].LongLength != t.ElementCount)
                throw new ArgumentException($"input '{t.Name}' takes {t.ElementCount} values", nameof(inputs));
            // The caller's array itself is stored, not a copy. The operators must therefore write
            // to arrays of their own.
            values[t.Index] = inputs[i];
        }
        // A computed value comes first, and a tensor without one is taken to be a constant. The
        // local function reads the dictionary at the time of the call, so it sees the results
        // added by the loop below.
        float[] Get(int tensor) => values.TryGetValue(tensor, out var v) ? v : _constants.Floats(tensor);
        foreach (var op in _model.Operators)
        {
            // The constant test applies to both operators, since the pattern binds tighter than
            // the &&. Skipping them leaves their output out of the dictionary, and Get then
            // fetches the unpacked values from the constants. Without the skip, Execute would
            // throw, as it has no case for either operator.
            if (op.Op is BuiltinOperator.Dequantize or BuiltinOperator.Densify && _constants.IsConstant(op.Outputs[0]))
                continue;
            // Only the first output of an operator is stored, which is all that Execute computes.
            values[op.Outputs[0]] = Execute(op, Get);
        }
        return _model.Outputs.ToDictionary(o => _model.Tensor(o).Name, Get);
    }

    private int[] Shape(int tensor) => _model.Tensor(tensor).Shape;

    /// <summary>
    /// Computes the first output of one operator. Operands arrive through get, whether computed or
    /// constant, while paddings, axes and slice bounds are read straight from the constants and so
    /// cannot be computed by the model.
    /// </summary>
    private float[] Execute(TfliteOperator op, Func<int, float[]> get)
    {
        var o = op.Options;
        var outShape = Shape(op.Outputs[0]);
        // A bias is optional: a missing third input or a negative tensor index both mean none.
        // Reshape clones although the values stay the same, because the activation below writes in
        // place and would otherwise change the operand too. The transposed convolution's case has
        // to stand before the general Custom case, which would catch it first.
        float[] result = op.Op switch
        {
            BuiltinOperator.Conv2D => Conv(get(op.Inputs[0]), Shape(op.Inputs[0]), get(op.Inputs[1]), Shape(op.Inputs[1]),
                op.Inputs.Length > 2 && op.Inputs[2] >= 0 ? get(op.Inputs[2]) : null, outShape, o, depthwise: false),
            BuiltinOperator.DepthwiseConv2D => Conv(get(op.Inputs[0]), Shape(op.Inputs[0]), get(op.Inputs[1]), Shape(op.Inputs[1]),
                op.Inputs.Length > 2 && op.Inputs[2] >= 0 ? get(op.Inputs[2]) : null, outShape, o, depthwise: true),
            BuiltinOperator.Add => Broadcast(get(op.Inputs[0]), Shape(op.Inputs[0]), get(op.Inputs[1]), Shape(op.Inputs[1]), outShape, (a, b) => a + b),
            BuiltinOperator.Mul => Broadcast(get(op.Inputs[0]), Shape(op.Inputs[0]), get(op.Inputs[1]), Shape(op.Inputs[1]), outShape, (a, b) => a * b),
            BuiltinOperator.Pad => Pad(get(op.Inputs[0]), Shape(op.Inputs[0]), _constants.Ints(op.Inputs[1]), outShape),
            BuiltinOperator.Reshape => (float[])get(op.Inputs[0]).Clone(),
            BuiltinOperator.ResizeBilinear => Resize(get(op.Inputs[0]), Shape(op.Inputs[0]), outShape, o),
            BuiltinOperator.MaxPool2D => Pool(get(op.Inputs[0]), Shape(op.Inputs[0]), outShape, o, average: false),
            BuiltinOperator.AveragePool2D => Pool(get(op.Inputs[0]), Shape(op.Inputs[0]), outShape, o, average: true),
            BuiltinOperator.Logistic => get(op.Inputs[0]).Select(v => 1f / (1f + MathF.Exp(-v))).ToArray(),
            BuiltinOperator.HardSwish => get(op.Inputs[0]).Select(v => v * Math.Clamp(v + 3, 0, 6) / 6).ToArray(),
            BuiltinOperator.Relu => get(op.Inputs[0]).Select(v => Math.Max(v, 0)).ToArray(),
            BuiltinOperator.Relu6 => get(op.Inputs[0]).Select(v => Math.Clamp(v, 0, 6)).ToArray(),
            BuiltinOperator.Concatenation => Concat(op.Inputs.Select(i => (get(i), Shape(i))).ToList(), outShape, o.Axis),
            BuiltinOperator.Prelu => Broadcast(get(op.Inputs[0]), Shape(op.Inputs[0]), get(op.Inputs[1]), Shape(op.Inputs[1]), outShape, (x, a) => x >= 0 ? x : a * x),
            BuiltinOperator.Mean => Mean(get(op.Inputs[0]), Shape(op.Inputs[0]), _constants.Ints(op.Inputs[1])),
            BuiltinOperator.FullyConnected => FullyConnected(get(op.Inputs[0]), get(op.Inputs[1]), Shape(op.Inputs[1]),
                op.Inputs.Length > 2 && op.Inputs[2] >= 0 ? get(op.Inputs[2]) : null),
            BuiltinOperator.StridedSlice => StridedSlice(get(op.Inputs[0]), Shape(op.Inputs[0]), _constants.Ints(op.Inputs[1]),
                _constants.Ints(op.Inputs[2]), _constants.Ints(op.Inputs[3]), o),
            BuiltinOperator.DepthToSpace => DepthToSpace(get(op.Inputs[0]), Shape(op.Inputs[0]), outShape, o.BlockSize),
            BuiltinOperator.Custom when op.CustomCode == TfliteModel.TransposeConvBias => TransposeConv(get(op.Inputs[0]), Shape(op.Inputs[0]),
                get(op.Inputs[1]), Shape(op.Inputs[1]), op.Inputs.Length > 2 && op.Inputs[2] >= 0 ? get(op.Inputs[2]) : null, outShape, o),
            BuiltinOperator.Custom => Custom(op, get),
            _ => throw new ModelFormatException(_model.FileName, $"the reference interpreter has no operator {op.Op}"),
        };
        // Runs for every operator, whatever its kind, and overwrites the result. This is why each
        // case above must return an array that nobody else holds.
        Activate(result, o.Activation);
        return result;
    }

    /// <summary>
    /// Hands the landmark operators to LandmarkTransformReference. An unknown code throws, so a
    /// model with an unsupported operator fails instead of giving wrong numbers.
    /// </summary>
    private float[] Custom(TfliteOperator op, Func<int, float[]> get)
    {
        switch (op.CustomCode)
        {
            case LandmarkTransformOperators.LandmarksToTransformMatrix:
                {
                    // The landmark count is the second dimension. TransformMatrix divides the
                    // array's length by it to find how many values a landmark has, so a tensor [1,
                    // 468, 3] gives 1404 / 468 = 3.
                    int count = Shape(op.Inputs[0])[1];
                    var options = LandmarksToTransformMatrixOptions.Read(op, _model.FileName);
                    // Checked against the count before use, since the options hold landmark
                    // indices that TransformMatrix uses to read the array.
                    options.Check(count, op, _model.FileName);
                    return LandmarkTransformReference.TransformMatrix(get(op.Inputs[0]), count, options);
                }
            case LandmarkTransformOperators.TransformTensorBilinear:
                {
                    // The crop's height and width are taken from the declared output shape,
                    // dimensions 1 and 2 of NHWC.
                    var outShape = Shape(op.Outputs[0]);
                    return LandmarkTransformReference.Sample(get(op.Inputs[0]), Shape(op.Inputs[0]), get(op.Inputs[1]), outShape[1], outShape[2]);
                }
            case LandmarkTransformOperators.TransformLandmarks:
                return LandmarkTransformReference.Transform(get(op.Inputs[0]), get(op.Inputs[1]));
            default:
                throw new ModelFormatException(_model.FileName, $"the reference interpreter has no custom operator '{op.CustomCode}'");
        }
    }

    /// <summary>
    /// Changes the values in place. An activation without a case here leaves them as they are.
    /// </summary>
    private static void Activate(float[] values, FusedActivation activation)
    {
        switch (activation)
        {
            case FusedActivation.Relu: for (int i = 0; i < values.Length; i++) values[i] = Math.Max(values[i], 0); break;
            case FusedActivation.Relu6: for (int i = 0; i < values.Length; i++) values[i] = Math.Clamp(values[i], 0, 6); break;
            case FusedActivation.ReluN1To1: for (int i = 0; i < values.Length; i++) values[i] = Math.Clamp(values[i], -1, 1); break;
            case FusedActivation.Tanh: for (int i = 0; i < values.Length; i++) values[i] = MathF.Tanh(values[i]); break;
        }
    }

    /// <summary>
    /// Serves both kinds of convolution. Ordinary weights are laid out as [output channel, height,
    /// width, input channel], depthwise weights as [1, height, width, output channel]; kernel
    /// height and width are therefore dimensions 1 and 2 in both.
    /// </summary>
    internal static float[] Conv(float[] input, int[] inShape, float[] weights, int[] wShape, float[]? bias, int[] outShape,
        OperatorOptions o, bool depthwise)
    {
        int n = inShape[0], ih = inShape[1], iw = inShape[2], ic = inShape[3];
        int oh = outShape[1], ow = outShape[2], oc = outShape[3];
        int kh = wShape[1], kw = wShape[2];
        // Only the padding before the first pixel is needed, since it shifts the window. The
        // padding at the far end shows up as positions beyond the input, which the loops skip.
        var (padTop, _) = o.Padding == Padding.Same ? Layout.SamePad(ih, kh, o.StrideH, o.DilationH) : (0, 0);
        var (padLeft, _) = o.Padding == Padding.Same ? Layout.SamePad(iw, kw, o.StrideW, o.DilationW) : (0, 0);
        // Output channels per input channel. With 2 input and 4 output channels it is 2, so c /
        // multiplier makes outputs 0 and 1 read input channel 0, and outputs 2 and 3 read channel
        // 1.
        int multiplier = depthwise ? oc / ic : 1;
        var output = new float[n * oh * ow * oc];
        // One work item is one output row of one batch entry: with oh = 4, row 6 is batch 1, y =
        // 2. Each item writes only its own row, so the threads need no lock.
        Parallel.For(0, n * oh, row =>
        {
            int b = row / oh, y = row % oh;
            for (int x = 0; x < ow; x++)
                for (int c = 0; c < oc; c++)
                {
                    // Summed in double and rounded to float once at the end, which keeps rounding
                    // errors from building up over a large kernel.
                    double sum = bias?[c] ?? 0;
                    for (int ky = 0; ky < kh; ky++)
                    {
                        // With a top padding of 1, the first kernel row of output row 0 falls on
                        // input row -1 and is skipped. Skipping gives the same sum as padding the
                        // input with zeros.
                        int sy = y * o.StrideH - padTop + ky * o.DilationH;
                        if (sy < 0 || sy >= ih) continue;
                        for (int kx = 0; kx < kw; kx++)
                        {
                            int sx = x * o.StrideW - padLeft + kx * o.DilationW;
                            if (sx < 0 || sx >= iw) continue;
                            int inBase = ((b * ih + sy) * iw + sx) * ic;
                            if (depthwise)
                                sum += input[inBase + c / multiplier] * weights[(ky * kw + kx) * oc + c];
                            else
                            {
                                int wBase = ((c * kh + ky) * kw + kx) * ic;
                                for (int i = 0; i < ic; i++) sum += input[inBase + i] * weights[wBase + i];
                            }
                        }
                    }
                    output[((b * oh + y) * ow + x) * oc + c] = (float)sum;
                }
        });
        return output;
    }

    /// <summary>
    /// A transposed convolution with bias, by its definition: every input pixel spreads its
    /// values, weighted by the kernel (OHWI), over the output window it maps to (input position
    /// times the stride, less the padding), and the bias is added to every output value.
    /// </summary>
    private static float[] TransposeConv(float[] input, int[] inShape, float[] weights, int[] wShape, float[]? bias, int[] outShape, OperatorOptions o)
    {
        int n = inShape[0], ih = inShape[1], iw = inShape[2], ic = inShape[3];
        int oh = outShape[1], ow = outShape[2], oc = outShape[3];
        int kh = wShape[1], kw = wShape[2];
        var (padTop, padLeft, _, _, _, _) = Layout.TransposePads(o.Padding, ih, iw, oh, ow, kh, kw, o.StrideH, o.StrideW);
        // Windows of neighbouring input pixels overlap, so an output value is complete only after
        // all inputs are spread. With stride 2, kernel width 3 and no padding, input 0 covers
        // outputs 0 to 2 and input 1 covers 2 to 4, so output 2 gets two shares.
        var sums = new double[n * oh * ow * oc];
        for (int b = 0; b < n; b++)
            for (int y = 0; y < ih; y++)
                for (int x = 0; x < iw; x++)
                    for (int ky = 0; ky < kh; ky++)
                    {
                        int ty = y * o.StrideH - padTop + ky;
                        // The part of a window that lies in the padding, outside the output, is
                        // dropped.
                        if (ty < 0 || ty >= oh) continue;
                        for (int kx = 0; kx < kw; kx++)
                        {
                            int tx = x * o.StrideW - padLeft + kx;
                            if (tx < 0 || tx >= ow) continue;
                            for (int c = 0; c < oc; c++)
                            {
                                double sum = 0;
                                for (int i = 0; i < ic; i++)
                                    sum += input[((b * ih + y) * iw + x) * ic + i] * weights[((c * kh + ky) * kw + kx) * ic + i];
                                sums[((b * oh + ty) * ow + tx) * oc + c] += sum;
                            }
                        }
                    }
        var output = new float[sums.Length];
        // The bias is added here, once per value, and not in the loops above, where overlapping
        // windows would add it several times. Channels are the last axis, so i % oc is the
        // channel.
        for (int i = 0; i < output.Length; i++) output[i] = (float)(sums[i] + (bias?[i % oc] ?? 0));
        return output;
    }

    /// <summary>
    /// Combines two arrays elementwise after stretching their size-1 axes to the output shape. The
    /// order of the arguments to f matters: Prelu passes the input first and the slope second.
    /// </summary>
    internal static float[] Broadcast(float[] a, int[] aShape, float[] b, int[] bShape, int[] outShape, Func<float, float, float> f)
    {
        int rank = outShape.Length;
        var aStrides = BroadcastStrides(aShape, outShape);
        var bStrides = BroadcastStrides(bShape, outShape);
        var output = new float[outShape.Aggregate(1, (x, y) => x * y)];
        var index = new int[rank];
        for (int flat = 0; flat < output.Length; flat++)
        {
            // Splits the flat output position into one index per axis, last axis first, and builds
            // both operand positions along the way. A stride of 0 keeps an operand at the same
            // element while the output moves on.
            int rem = flat, ai = 0, bi = 0;
            for (int d = rank - 1; d >= 0; d--)
            {
                index[d] = rem % outShape[d];
                rem /= outShape[d];
                ai += index[d] * aStrides[d];
                bi += index[d] * bStrides[d];
            }
            output[flat] = f(a[ai], b[bi]);
        }
        return output;
    }

    /// <summary>
    /// Row-major strides of an operand, aligned with the output at the last axis. Missing leading
    /// axes count as size 1, and size-1 axes get stride 0. For shape [2, 1, 3] against [1, 2, 2, 3]
    /// the strides are [0, 3, 0, 1]. The operand's rank must not exceed the output's.
    /// </summary>
    private static int[] BroadcastStrides(int[] shape, int[] outShape)
    {
        int rank = outShape.Length;
        var padded = Enumerable.Repeat(1, rank - shape.Length).Concat(shape).ToArray();
        var strides = new int[rank];
        int stride = 1;
        for (int d = rank - 1; d >= 0; d--)
        {
            strides[d] = padded[d] == 1 ? 0 : stride;
            stride *= padded[d];
        }
        return strides;
    }

    /// <summary>
    /// Copies each input value to its shifted place in an array of zeros, so the border is zero.
    /// Paddings hold a (before, after) pair per axis; only the first is read, as the output shape
    /// already includes the second.
    /// </summary>
    internal static float[] Pad(float[] input, int[] inShape, int[] paddings, int[] outShape)
    {
        int rank = inShape.Length;
        var output = new float[outShape.Aggregate(1, (x, y) => x * y)];
        var index = new int[rank];
        for (int flat = 0; flat < input.Length; flat++)
        {
            int rem = flat;
            for (int d = rank - 1; d >= 0; d--) { index[d] = rem % inShape[d]; rem /= inShape[d]; }
            int target = 0;
            // Going from [1, 2, 2, 1] to [1, 4, 4, 1] with 1 before height and width, input value
            // 3 has index [0, 1, 1, 0] and lands at row 2, column 2, which is position 2 * 4 + 2 =
            // 10.
            for (int d = 0; d < rank; d++) target = target * outShape[d] + index[d] + paddings[2 * d];
            output[target] = input[flat];
        }
        return output;
    }

    private static float[] Resize(float[] input, int[] inShape, int[] outShape, OperatorOptions o)
    {
        int n = inShape[0], ih = inShape[1], iw = inShape[2], c = inShape[3];
        int oh = outShape[1], ow = outShape[2];
        // With aligned corners the first and last pixels of input and output coincide, so the
        // steps between pixels are counted, not the pixels. An output of size 1 has no such step
        // and takes the plain ratio, which avoids a division by zero.
        float scaleY = o.AlignCorners && oh > 1 ? (ih - 1f) / (oh - 1) : (float)ih / oh;
        float scaleX = o.AlignCorners && ow > 1 ? (iw - 1f) / (ow - 1) : (float)iw / ow;
        var output = new float[n * oh * ow * c];
        for (int b = 0; b < n; b++)
            for (int y = 0; y < oh; y++)
            {
                var (y0, y1, fy) = Source(y, scaleY, ih, o.HalfPixelCenters);
                for (int x = 0; x < ow; x++)
                {
                    var (x0, x1, fx) = Source(x, scaleX, iw, o.HalfPixelCenters);
                    for (int k = 0; k < c; k++)
                    {
                        float tl = input[((b * ih + y0) * iw + x0) * c + k], tr = input[((b * ih + y0) * iw + x1) * c + k];
                        float bl = input[((b * ih + y1) * iw + x0) * c + k], br = input[((b * ih + y1) * iw + x1) * c + k];
                        float top = tl + (tr - tl) * fx, bottom = bl + (br - bl) * fx;
                        output[((b * oh + y) * ow + x) * c + k] = top + (bottom - top) * fy;
                    }
                }
            }
        return output;

        // The two input pixels around an output pixel and the weight of the upper one. Doubling a
        // size of 2 with half-pixel centres puts output 1 at 1.5 * 0.5 - 0.5 = 0.25, between
        // pixels 0 and 1 with weight 0.25. Output 0 falls at -0.25, where both neighbours clamp to
        // pixel 0 and the weight no longer matters.
        static (int Lower, int Upper, float Fraction) Source(int i, float scale, int size, bool halfPixel)
        {
            float s = halfPixel ? (i + 0.5f) * scale - 0.5f : i * scale;
            float floor = MathF.Floor(s);
            int lower = Math.Clamp((int)floor, 0, size - 1);
            int upper = Math.Clamp((int)MathF.Ceiling(s), 0, size - 1);
            return (lower, upper, s - floor);
        }
    }

    /// <summary>Max or average pooling; an average counts only the window's pixels inside the picture.</summary>
    internal static float[] Pool(float[] input, int[] inShape, int[] outShape, OperatorOptions o, bool average)
    {
        int n = inShape[0], ih = inShape[1], iw = inShape[2], c = inShape[3];
        int oh = outShape[1], ow = outShape[2];
        var (padTop, _) = o.Padding == Padding.Same ? Layout.SamePad(ih, o.FilterHeight, o.StrideH, 1) : (0, 0);
        var (padLeft, _) = o.Padding == Padding.Same ? Layout.SamePad(iw, o.FilterWidth, o.StrideW, 1) : (0, 0);
        var output = new float[n * oh * ow * c];
        for (int b = 0; b < n; b++)
            for (int y = 0; y < oh; y++)
                for (int x = 0; x < ow; x++)
                    for (int k = 0; k < c; k++)
                    {
                        float best = float.NegativeInfinity;
                        double sum = 0;
                        int count = 0;
                        for (int ky = 0; ky < o.FilterHeight; ky++)
                            for (int kx = 0; kx < o.FilterWidth; kx++)
                            {
                                int sy = y * o.StrideH - padTop + ky, sx = x * o.StrideW - padLeft + kx;
                                // Skipped pixels do not enter the count either, so a 3x3 average
                                // at a corner with padding 1 divides by 4, not by 9.
                                if (sy < 0 || sy >= ih || sx < 0 || sx >= iw) continue;
                                float v = input[((b * ih + sy) * iw + sx) * c + k];
                                best = Math.Max(best, v);
                                sum += v;
                                count++;
                            }
                        // The lower bound of 1 avoids dividing by zero when a window holds no
                        // input pixel; the average is then 0.
                        output[((b * oh + y) * ow + x) * c + k] = average ? (float)(sum / Math.Max(count, 1)) : best;
                    }
        return output;
    }

    /// <summary>
    /// Joins arrays along one axis by copying whole blocks. For [1, 2, 2, 3] and [1, 2, 2, 5] on
    /// the last axis there are 4 outer blocks of 8 values, and the second array's block 1 starts at
    /// 1 * 8 + 3 = 11. The other dimensions must agree among the inputs.
    /// </summary>
    internal static float[] Concat(List<(float[] Data, int[] Shape)> inputs, int[] outShape, int axis)
    {
        int rank = outShape.Length;
        // A negative axis counts from the end: -1 at rank 4 is axis 3.
        if (axis < 0) axis += rank;
        int outer = outShape.Take(axis).Aggregate(1, (x, y) => x * y);
        int inner = outShape.Skip(axis + 1).Aggregate(1, (x, y) => x * y);
        var output = new float[outShape.Aggregate(1, (x, y) => x * y)];
        int outAxis = outShape[axis], offset = 0;
        foreach (var (data, shape) in inputs)
        {
            int len = shape[axis];
            for (int i = 0; i < outer; i++)
                Array.Copy(data, i * len * inner, output, (i * outAxis + offset) * inner, len * inner);
            offset += len;
        }
        return output;
    }

    /// <summary>
    /// Spreads the channels of a pixel over a block x block square of output pixels. It only moves
    /// values, so the output is as long as the input, which requires ic = block * block * oc.
    /// </summary>
    private static float[] DepthToSpace(float[] input, int[] inShape, int[] outShape, int block)
    {
        int n = inShape[0], ih = inShape[1], iw = inShape[2], ic = inShape[3];
        int oc = outShape[3];
        var output = new float[input.Length];
        for (int b = 0; b < n; b++)
            for (int y = 0; y < ih; y++)
                for (int x = 0; x < iw; x++)
                    for (int k = 0; k < ic; k++)
                    {
                        // The channel index is read as (row in block, column in block, output
                        // channel). With block 2 and 3 output channels, k = 7 gives row 7 / 6 = 1,
                        // column 7 / 3 % 2 = 0 and channel 1.
                        int by = k / (block * oc), bx = k / oc % block, c = k % oc;
                        output[((b * ih * block + y * block + by) * iw * block + x * block + bx) * oc + c] = input[((b * ih + y) * iw + x) * ic + k];
                    }
        return output;
    }

    /// <summary>The mean over the given axes; kept or dropped axes leave the same values in the same order.</summary>
    private static float[] Mean(float[] input, int[] inShape, int[] axes)
    {
        int rank = inShape.Length;
        // Negative axes count from the end. The set also keeps an axis listed twice from being
        // counted twice in the divisor.
        var reduced = axes.Select(a => a < 0 ? a + rank : a).ToHashSet();
        var outDims = Enumerable.Range(0, rank).Select(d => reduced.Contains(d) ? 1 : inShape[d]).ToArray();
        int count = Enumerable.Range(0, rank).Where(reduced.Contains).Aggregate(1, (x, d) => x * inShape[d]);
        var sums = new double[outDims.Aggregate(1, (x, y) => x * y)];
        var index = new int[rank];
        for (int flat = 0; flat < input.Length; flat++)
        {
            int rem = flat;
            for (int d = rank - 1; d >= 0; d--) { index[d] = rem % inShape[d]; rem /= inShape[d]; }
            int target = 0;
            // A reduced axis has size 1 and index 0 here, so the values along it fall on the same
            // sum. For [1, 2, 2, 3] over axes 1 and 2, input value 7 has index [0, 1, 0, 1] and
            // goes to sum 1, which is later divided by 4.
            for (int d = 0; d < rank; d++) target = target * outDims[d] + (reduced.Contains(d) ? 0 : index[d]);
            sums[target] += input[flat];
        }
        return sums.Select(v => (float)(v / count)).ToArray();
    }

    /// <summary>Rows of the weights' input size times the transposed [outputs, inputs] weights, plus the bias.</summary>
    private static float[] FullyConnected(float[] input, float[] weights, int[] wShape, float[]? bias)
    {
        // The input's own shape is not needed: its values are cut into rows as long as the
        // weights' input size, so a [1, 4, 4, 2] input with 32 weights per output forms one row.
        int outputs = wShape[0], inputs = wShape[1], rows = input.Length / inputs;
        var output = new float[rows * outputs];
        for (int r = 0; r < rows; r++)
            for (int j = 0; j < outputs; j++)
            {
                double sum = bias?[j] ?? 0;
                for (int i = 0; i < inputs; i++) sum += input[r * inputs + i] * weights[j * inputs + i];
                output[r * outputs + j] = (float)sum;
            }
        return output;
    }

    /// <summary>Every stride-th element from begin up to (not including) end per axis, as TensorFlow defines the masks.</summary>
    private static float[] StridedSlice(float[] input, int[] inShape, int[] begin, int[] end, int[] strides, OperatorOptions o)
    {
        if (o.EllipsisMask != 0 || o.NewAxisMask != 0)
            throw new NotSupportedException("ellipsis and new axis masks");
        int rank = inShape.Length;
        // The chosen indices of each axis, in the order they are taken. They are collected first
        // so that the walk below need not know about masks or directions.
        var picks = new List<int>[rank];
        for (int d = 0; d < rank; d++)
        {
            int size = inShape[d], step = strides[d];
            // Negative bounds count from the end before they are limited. Backward steps allow -1
            // as the lower limit, the place just before element 0, so that an exclusive end can
            // still include that element.
            int Clamp(int v, int low, int high) => Math.Clamp(v < 0 ? v + size : v, low, high);
            picks[d] = [];
            // A shrunk axis gives the single element at begin; its end and stride are ignored.
            // Dropping the axis changes the shape but not the values or their order.
            if ((o.ShrinkAxisMask >> d & 1) != 0) { picks[d].Add(begin[d] < 0 ? begin[d] + size : begin[d]); continue; }
            // A set mask bit ignores the given bound and takes the whole side, depending on
            // direction. With both bits set, size 5 and step -1, the picks are 4, 3, 2, 1, 0.
            int from = (o.BeginMask >> d & 1) != 0 ? (step > 0 ? 0 : size - 1) : Clamp(begin[d], step > 0 ? 0 : -1, step > 0 ? size : size - 1);
            // With Offset set, the end is relative to the begin: begin 2 and end 3 stop before
            // element 5.
            int to = (o.EndMask >> d & 1) != 0 ? (step > 0 ? size : -1)
                : Clamp(o.Offset ? begin[d] + end[d] : end[d], step > 0 ? 0 : -1, step > 0 ? size : size - 1);
            for (int i = from; step > 0 ? i < to : i > to; i += step) picks[d].Add(i);
        }
        var output = new List<float>();
        // Visits the combinations of picks with the last axis fastest, so the output is row-major.
        // The offset grows by one axis per level, and an axis without picks makes the whole output
        // empty.
        void Walk(int d, int offset)
        {
            if (d == rank) { output.Add(input[offset]); return; }
            foreach (var i in picks[d]) Walk(d + 1, offset * inShape[d] + i);
        }
        Walk(0, 0);
        return output.ToArray();
    }
}
