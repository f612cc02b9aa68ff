/*
 * Resolves a tensor index to plain numbers by following the graph back to stored bytes. The
 * constructor maps each output tensor to its operator; Floats then either decodes the tensor's own
 * buffer, expanding it if it is sparse, or recurses into the input of the DEQUANTIZE or DENSIFY
 * that produces it. Results are cached by tensor index, so a shared weight is decoded once. Ints
 * is separate: it reads only a tensor's own buffer, with no recursion or cache. Data that does not
 * fit the declared type or shape mostly ends in a ModelFormatException that names the tensor.
 */
using System.Runtime.InteropServices;

namespace Jointwave.MediaPipe.Inference.Tflite;

/// <summary>
/// Works out the values of a model's constant tensors as float32 (or int32 for shapes and
/// paddings): stored buffers, float16 weights behind DEQUANTIZE, and sparse weights behind
/// DENSIFY. Both the converter and the reference interpreter take their weights from here, so
/// they agree on what the model's numbers are.
/// </summary>
public sealed class ConstantFolder
{
    private readonly TfliteModel _model;
    /// <summary>
    /// Finished results by tensor index. Floats hands out these same arrays, so a caller that
    /// writes into one changes what later callers get.
    /// </summary>
    private readonly Dictionary<int, float[]> _floats = [];
    /// <summary>
    /// Tensor index to the operator that outputs it. If two operators name the same output, the
    /// later one in the list wins.
    /// </summary>
    private readonly Dictionary<int, TfliteOperator> _producers = [];

    public ConstantFolder(TfliteModel model)
    {
        _model = model;
        foreach (var op in model.Operators)
            foreach (var o in op.Outputs)
                if (o >= 0) _producers[o] = op;
    }

    /// <summary>True when the tensor's value is known before inference.</summary>
    public bool IsConstant(int tensor) => IsConstant(tensor, 0);

    /// <summary>
    /// Answers without decoding anything, so true does not promise that Floats succeeds: the type
    /// and byte count are checked only there.
    /// </summary>
    private bool IsConstant(int tensor, int depth)
    {
        var t = _model.Tensor(tensor);
        if (_model.IsConstant(t)) return true;
        // The input index is tested before the recursion because a negative one means an absent
        // input and cannot be looked up in the tensor list.
        return _producers.TryGetValue(tensor, out var op)
            && op.Op is BuiltinOperator.Dequantize or BuiltinOperator.Densify
            && op.Inputs.Length > 0 && op.Inputs[0] >= 0
            && IsConstant(op.Inputs[0], Deeper(depth));
    }

    /// <summary>Chains of DEQUANTIZE and DENSIFY are short; one longer than the model is a loop.</summary>
    private int Deeper(int depth) => depth < _model.Operators.Count ? depth + 1
        : throw new ModelFormatException(_model.FileName, "has operators that feed themselves");

    /// <summary>The float values of a constant tensor, dense, in its stored (row-major) order.</summary>
    public float[] Floats(int tensor) => Floats(tensor, 0);

    private float[] Floats(int tensor, int depth)
    {
        // Only results that passed the length check below are stored, so a bad tensor throws again
        // on each request.
        if (_floats.TryGetValue(tensor, out var cached)) return cached;
        var t = _model.Tensor(tensor);
        float[] result;
        if (_model.IsConstant(t))
        {
            // A sparse buffer holds fewer values than the shape asks for, so only the dense path
            // can demand ElementCount values up front.
            result = t.Sparsity is null ? Decode(t, _model.BufferOf(t), t.ElementCount) : Densify(t);
        }
        else if (_producers.TryGetValue(tensor, out var op) && op.Op is BuiltinOperator.Dequantize or BuiltinOperator.Densify
            && op.Inputs.Length > 0 && op.Inputs[0] >= 0)
        {
            // The operator itself needs no work here: Decode has already widened float16 and
            // Densify has already expanded the input, so its values pass through unchanged and
            // share one array.
            result = Floats(op.Inputs[0], Deeper(depth));
        }
        else
        {
            throw new ModelFormatException(_model.FileName, $"tensor '{t.Name}' is not a constant");
        }
        // Catches a producer whose output shape has another element count than its input, which
        // the checks on the input alone would miss.
        if (result.LongLength != t.ElementCount)
            throw new ModelFormatException(_model.FileName, $"tensor '{t.Name}' holds {result.Length} values for shape [{string.Join(",", t.Shape)}]");
        _floats[tensor] = result;
        return result;
    }

    /// <summary>The int32 values of a constant tensor (shapes, sizes, paddings).</summary>
    public int[] Ints(int tensor)
    {
        var t = _model.Tensor(tensor);
        var bytes = _model.BufferOf(t);
        if (t.Type == TensorType.Int32 && bytes.Length == t.ElementCount * 4)
            return MemoryMarshal.Cast<byte, int>(bytes).ToArray();
        // Int64 values are narrowed with a check, so one outside the int range throws an
        // OverflowException instead of wrapping.
        if (t.Type == TensorType.Int64 && bytes.Length == t.ElementCount * 8)
            return MemoryMarshal.Cast<byte, long>(bytes).ToArray().Select(v => checked((int)v)).ToArray();
        throw new ModelFormatException(_model.FileName, $"tensor '{t.Name}' is not an integer constant of its shape");
    }

    private float[] Decode(TfliteTensor t, ReadOnlySpan<byte> bytes, long count)
    {
        // The byte count must match exactly. For 6 values, Float32 needs 24 bytes and Float16
        // needs 12; other types fall to the default case and are refused.
        switch (t.Type)
        {
            case TensorType.Float32 when bytes.Length == count * 4:
                return MemoryMarshal.Cast<byte, float>(bytes).ToArray();
            case TensorType.Float16 when bytes.Length == count * 2:
                var halves = MemoryMarshal.Cast<byte, Half>(bytes);
                var result = new float[halves.Length];
                for (int i = 0; i < result.Length; i++) result[i] = (float)halves[i];
                return result;
            default:
                throw new ModelFormatException(_model.FileName, $"tensor '{t.Name}' of type {t.Type} has {bytes.Length} bytes for {count} values");
        }
    }

    /// <summary>
    /// Expands a sparse tensor. Dimensions are walked in traversal order: a dense one contributes
    /// every index, a compressed one the indices listed for the current row segment.
    /// </summary>
    private float[] Densify(TfliteTensor t)
    {
        var s = t.Sparsity!;
        int rank = t.Shape.Length;
        if (s.BlockMap.Length != 0)
            throw new ModelFormatException(_model.FileName, $"tensor '{t.Name}' uses block sparsity, which is not supported");
        // Sorting the traversal order must give 0, 1, 2 and so on, which proves it is a
        // permutation of the axes: [1, 0] passes, [0, 0] does not.
        if (s.TraversalOrder.Length != rank || s.Dimensions.Count != rank || s.TraversalOrder.Order().Where((d, i) => d != i).Any())
            throw new ModelFormatException(_model.FileName, $"tensor '{t.Name}' has inconsistent sparsity metadata");
        var bytes = _model.BufferOf(t);
        int elementSize = t.Type == TensorType.Float16 ? 2 : 4;
        // The stored value count comes from the buffer, not the shape. The division rounds down,
        // but Decode then rejects a length that is not a whole number of elements.
        var values = Decode(t, bytes, bytes.Length / elementSize);
        // Starts as zeros, and positions that the walk does not reach stay zero.
        var dense = new float[t.ElementCount];
        var strides = new long[rank];
        long stride = 1;
        // Row-major strides, last axis fastest: shape [2, 3, 4] gives [12, 4, 1].
        for (int d = rank - 1; d >= 0; d--) { strides[d] = stride; stride *= t.Shape[d]; }
        var coords = new int[rank];
        Walk(0, 0);
        return dense;

        // Position numbers the current entry among those of the level above, and at the last level
        // it is the index into values. Example: shape [2, 3], axis 0 dense, axis 1 compressed with
        // segments [0, 1, 3] and indices [2, 0, 1]. Row 0 takes entry 0 at column 2, row 1 takes
        // entries 1 and 2 at columns 0 and 1, so values a, b, c land at flat positions 2, 3 and 4.
        void Walk(int level, int position)
        {
            if (level == rank)
            {
                if (position >= values.Length)
                    throw new ModelFormatException(_model.FileName, $"tensor '{t.Name}' sparse values are truncated");
                long flat = 0;
                for (int d = 0; d < rank; d++) flat += coords[d] * strides[d];
                dense[flat] = values[position];
                return;
            }
            var dim = s.Dimensions[level];
            int axis = s.TraversalOrder[level];
            if (dim.IsDense)
            {
                if (dim.DenseSize != t.Shape[axis])
                    throw new ModelFormatException(_model.FileName, $"tensor '{t.Name}' dense size {dim.DenseSize} does not match its shape");
                for (int i = 0; i < dim.DenseSize; i++)
                {
                    coords[axis] = i;
                    // Each parent entry owns DenseSize consecutive children: with size 4, parent 1
                    // has children 4 to 7.
                    Walk(level + 1, position * dim.DenseSize + i);
                }
            }
            else
            {
                // A row's end is the start of the next one, so segments needs one entry more than
                // there are rows.
                if (position + 1 >= dim.Segments.Length)
                    throw new ModelFormatException(_model.FileName, $"tensor '{t.Name}' sparse segments are truncated");
                int from = dim.Segments[position], to = dim.Segments[position + 1];
                if (from < 0 || to < from || to > dim.Indices.Length)
                    throw new ModelFormatException(_model.FileName, $"tensor '{t.Name}' sparse segments are out of range");
                for (int k = from; k < to; k++)
                {
                    int index = dim.Indices[k];
                    if (index < 0 || index >= t.Shape[axis])
                        throw new ModelFormatException(_model.FileName, $"tensor '{t.Name}' sparse index {index} is out of range");
                    coords[axis] = index;
                    // The child position is k itself, not k - from, because entries are numbered
                    // across all rows.
                    Walk(level + 1, k);
                }
            }
        }
    }
}
