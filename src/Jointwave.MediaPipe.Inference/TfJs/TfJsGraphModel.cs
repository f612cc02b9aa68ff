using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Jointwave.MediaPipe.Inference.TfJs;

/// <summary>
/// One attribute of a graph node as TensorFlow.js writes it (the JSON form of TensorFlow's
/// AttrValue): a string (base64 in the file, decoded here), an integer (written as a string), a
/// float, a bool, a data type, a shape, or a list of integers, floats or strings. A tensor
/// attribute keeps nothing: a constant's values come from the weights manifest.
/// </summary>
public sealed record TfJsAttribute
{
    public string? String { get; init; }
    public long? Int { get; init; }
    public float? Float { get; init; }
    public bool? Bool { get; init; }
    public string? Type { get; init; }
    public int[]? Shape { get; init; }
    public long[]? Ints { get; init; }
    public float[]? Floats { get; init; }
    public string[]? Strings { get; init; }
}

/// <summary>One node of the graph: its name, operation, inputs (node names) and attributes.</summary>
public sealed record TfJsNode(string Name, string Op, string[] Inputs, IReadOnlyDictionary<string, TfJsAttribute> Attributes)
{
    public TfJsAttribute? Attribute(string name) => Attributes.GetValueOrDefault(name);
}

/// <summary>
/// A weight of the graph, dense and row-major: float values for float weights (quantised ones
/// already expanded), integer values for int32 weights.
/// </summary>
public sealed record TfJsWeight(string Name, int[] Shape, float[]? Floats, int[]? Ints)
{
    public long ElementCount => Shape.Aggregate(1L, (a, d) => a * d);
}

/// <summary>
/// A TensorFlow.js graph model read into memory: the nodes of its model.json topology in file
/// order and its weights, read from the binary shards the weights manifest names.
/// </summary>
/// <remarks>
/// The manifest lists groups of weights, each stored in one or more shard files that together
/// hold the group's weights back to back in manifest order. Float weights may be quantised to
/// uint8 or uint16 (value = q * scale + min) or stored as float16.
/// </remarks>
public sealed class TfJsGraphModel
{
    private TfJsGraphModel(string fileName, string sha256, IReadOnlyList<TfJsNode> nodes, IReadOnlyDictionary<string, TfJsWeight> weights)
    {
        FileName = fileName;
        Sha256 = sha256;
        Nodes = nodes;
        Weights = weights;
    }

    /// <summary>The topology file's name, for messages.</summary>
    public string FileName { get; }

    /// <summary>The SHA-256 digest (lower-case hex) of the topology and shard bytes together: what the model is.</summary>
    public string Sha256 { get; }

    public IReadOnlyList<TfJsNode> Nodes { get; }

    public IReadOnlyDictionary<string, TfJsWeight> Weights { get; }

    /// <summary>
    /// Reads a graph model. <paramref name="shardPaths"/> gives the shard files in the order the
    /// manifest names them (all groups, first to last); when null they are looked for beside the
    /// topology under the manifest's own names. Each file whose name is in
    /// <paramref name="digests"/> must have that SHA-256 digest.
    /// </summary>
    /// <exception cref="ModelFormatException">A file is missing, damaged, malformed or not the published one.</exception>
    public static TfJsGraphModel Load(string topologyPath, IReadOnlyList<string>? shardPaths = null, IReadOnlyDictionary<string, string>? digests = null)
    {
        var name = Path.GetFileName(topologyPath);
        var topology = ReadFile(topologyPath, name, digests);
        Manifest manifest;
        try
        {
            manifest = ParseManifest(topology, name);
        }
        catch (JsonException e)
        {
            throw new ModelFormatException(name, $"is not valid JSON ({e.Message})", e);
        }
        catch (Exception e) when (e is InvalidOperationException or OverflowException)
        {
            // A value of another JSON kind than the graph model format puts there.
            throw new ModelFormatException(name, $"is not a graph model of the known form ({e.Message})", e);
        }
        var paths = manifest.Groups.SelectMany(g => g.Paths).ToList();
        if (shardPaths is not null && shardPaths.Count != paths.Count)
            throw new ModelFormatException(name, $"names {paths.Count} weight files, {shardPaths.Count} were given");
        var dir = Path.GetDirectoryName(Path.GetFullPath(topologyPath)) ?? ".";
        var files = new List<byte[]>();
        for (int i = 0; i < paths.Count; i++)
        {
            var path = shardPaths?[i] ?? ShardBeside(dir, paths[i], name);
            files.Add(ReadFile(path, Path.GetFileName(path), digests));
        }
        var weights = new Dictionary<string, TfJsWeight>(StringComparer.Ordinal);
        int shard = 0;
        foreach (var group in manifest.Groups)
        {
            var bytes = Concat(files.Skip(shard).Take(group.Paths.Length));
            var label = string.Join(", ", (shardPaths?.Skip(shard).Take(group.Paths.Length) ?? group.Paths).Select(Path.GetFileName));
            shard += group.Paths.Length;
            long offset = 0;
            foreach (var spec in group.Weights)
            {
                var weight = Decode(spec, bytes, ref offset, label);
                if (!weights.TryAdd(weight.Name, weight))
                    throw new ModelFormatException(name, $"names the weight '{weight.Name}' twice");
            }
            if (offset != bytes.Length)
                throw new ModelFormatException(label, $"holds {bytes.Length} bytes; the manifest of {name} describes {offset}");
        }
        var hash = SHA256.HashData(Concat(files.Prepend(topology)));
        return new TfJsGraphModel(name, Convert.ToHexStringLower(hash), manifest.Nodes, weights);
    }

    /// <summary>A shard named by the manifest: a plain file name beside the topology, nothing else.</summary>
    private static string ShardBeside(string dir, string path, string topology)
    {
        var file = Path.GetFileName(path);
        if (file != path || file.Length == 0 || file is "." or ".." || file.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ModelFormatException(topology, $"names the weight file \"{path}\", which is not a plain file name beside it");
        return Path.Combine(dir, file);
    }

    private static byte[] ReadFile(string path, string name, IReadOnlyDictionary<string, string>? digests)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ModelFormatException(name, $"cannot be read ({e.Message})", e);
        }
        if (digests is not null && digests.TryGetValue(name, out var expected))
        {
            var actual = Convert.ToHexStringLower(SHA256.HashData(bytes));
            if (!string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
                throw new ModelFormatException(name, $"checksum mismatch (SHA-256 {actual}, expected {expected.ToLowerInvariant()}); the file is damaged or not the published model");
        }
        return bytes;
    }

    private static byte[] Concat(IEnumerable<byte[]> parts)
    {
        var list = parts.ToList();
        var all = new byte[list.Sum(p => (long)p.Length)];
        long at = 0;
        foreach (var p in list)
        {
            p.CopyTo(all, at);
            at += p.Length;
        }
        return all;
    }

    private sealed record WeightSpec(string Name, int[] Shape, string DType, string? Quantized, float Scale, float Min);

    private sealed record WeightGroup(string[] Paths, WeightSpec[] Weights);

    private sealed record Manifest(IReadOnlyList<TfJsNode> Nodes, IReadOnlyList<WeightGroup> Groups);

    private static Manifest ParseManifest(byte[] json, string file)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        string Fail(string problem) => throw new ModelFormatException(file, problem);
        if (root.ValueKind != JsonValueKind.Object) Fail("is not a graph model (its JSON is not an object)");
        if (root.TryGetProperty("format", out var format) && format.ValueKind == JsonValueKind.String && format.GetString() != "graph-model")
            Fail($"is a \"{format.GetString()}\", not a graph model");
        if (!root.TryGetProperty("modelTopology", out var topology) || topology.ValueKind != JsonValueKind.Object
            || !topology.TryGetProperty("node", out var nodeList) || nodeList.ValueKind != JsonValueKind.Array)
            Fail("has no modelTopology node list");
        var nodes = new List<TfJsNode>();
        foreach (var n in nodeList.EnumerateArray())
        {
            var name = Text(n, "name", file, "a node");
            var op = Text(n, "op", file, $"node '{name}'");
            var inputs = n.TryGetProperty("input", out var inList) ? Strings(inList, file, $"node '{name}' inputs") : [];
            var attributes = new Dictionary<string, TfJsAttribute>(StringComparer.Ordinal);
            if (n.TryGetProperty("attr", out var attrs))
            {
                if (attrs.ValueKind != JsonValueKind.Object) Fail($"node '{name}' has attributes that are not an object");
                foreach (var a in attrs.EnumerateObject())
                    attributes[a.Name] = Attribute(a.Value, file, $"node '{name}' attribute '{a.Name}'");
            }
            nodes.Add(new TfJsNode(name, op, inputs, attributes));
        }
        if (!root.TryGetProperty("weightsManifest", out var manifest) || manifest.ValueKind != JsonValueKind.Array)
            Fail("has no weightsManifest list");
        var groups = new List<WeightGroup>();
        foreach (var g in manifest.EnumerateArray())
        {
            if (!g.TryGetProperty("paths", out var paths) || !g.TryGetProperty("weights", out var weights) || weights.ValueKind != JsonValueKind.Array)
                Fail("has a weights group without paths or weights");
            var specs = weights.EnumerateArray().Select(w => Weight(w, file)).ToArray();
            groups.Add(new WeightGroup(Strings(paths, file, "weight paths"), specs));
        }
        return new Manifest(nodes, groups);
    }

    private static WeightSpec Weight(JsonElement w, string file)
    {
        var name = Text(w, "name", file, "a weight");
        var dtype = Text(w, "dtype", file, $"weight '{name}'");
        if (!w.TryGetProperty("shape", out var shapeList) || shapeList.ValueKind != JsonValueKind.Array)
            throw new ModelFormatException(file, $"weight '{name}' has no shape");
        var shape = shapeList.EnumerateArray().Select(d => d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out var v) && v >= 0 ? v
            : throw new ModelFormatException(file, $"weight '{name}' has a shape entry {d} that is not a size")).ToArray();
        var kind = w.TryGetProperty("quantization", out var q) && q.ValueKind != JsonValueKind.Null
            ? Text(q, "dtype", file, $"weight '{name}' quantization") : null;
        var spec = new WeightSpec(name, shape, dtype, kind, 1, 0);
        ElementSize(spec, file);
        if (kind is null or "float16") return spec;
        float Number(string field) => q.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle()
            : throw new ModelFormatException(file, $"weight '{name}' is quantised to {kind} without a {field}");
        return spec with { Scale = Number("scale"), Min = Number("min") };
    }

    /// <summary>Bytes per stored value of a weight; types other than float32 (perhaps quantised) and int32 are refused.</summary>
    private static int ElementSize(WeightSpec spec, string file) => (spec.DType, spec.Quantized) switch
    {
        ("float32" or "int32", null) => 4,
        ("float32", "uint8") => 1,
        ("float32", "uint16" or "float16") => 2,
        _ => throw new ModelFormatException(file, $"weight '{spec.Name}' is of type {spec.DType}{(spec.Quantized is null ? "" : $" quantised to {spec.Quantized}")}, which is not supported"),
    };

    /// <summary>Reads one weight's values at <paramref name="offset"/> of its group's bytes and moves past them.</summary>
    private static TfJsWeight Decode(WeightSpec spec, byte[] bytes, ref long offset, string file)
    {
        // Sizes are multiplied only while the count stays small, so a huge shape cannot wrap round to a small count.
        long count = spec.Shape.Contains(0) ? 0 : 1;
        foreach (var d in spec.Shape)
            count = count > int.MaxValue ? count : count * d;
        int size = ElementSize(spec, file);
        if (count > int.MaxValue / 4 || offset + count * size > bytes.Length)
            throw new ModelFormatException(file, $"is truncated: weight '{spec.Name}' needs {count * size} bytes at {offset}, the file holds {bytes.Length}");
        var span = bytes.AsSpan((int)offset, (int)(count * size));
        offset += count * size;
        if (spec.DType == "int32")
        {
            var ints = new int[count];
            for (int i = 0; i < ints.Length; i++) ints[i] = BinaryPrimitives.ReadInt32LittleEndian(span[(4 * i)..]);
            return new TfJsWeight(spec.Name, spec.Shape, null, ints);
        }
        var floats = new float[count];
        for (int i = 0; i < floats.Length; i++)
            floats[i] = spec.Quantized switch
            {
                null => BinaryPrimitives.ReadSingleLittleEndian(span[(4 * i)..]),
                "float16" => (float)BinaryPrimitives.ReadHalfLittleEndian(span[(2 * i)..]),
                "uint16" => BinaryPrimitives.ReadUInt16LittleEndian(span[(2 * i)..]) * spec.Scale + spec.Min,
                _ => span[i] * spec.Scale + spec.Min,
            };
        return new TfJsWeight(spec.Name, spec.Shape, floats, null);
    }

    private static string Text(JsonElement e, string property, string file, string what) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()!
            : throw new ModelFormatException(file, $"{what} has no \"{property}\"");

    private static string[] Strings(JsonElement list, string file, string what) =>
        list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Select(s => s.ValueKind == JsonValueKind.String ? s.GetString()! : throw new ModelFormatException(file, $"{what} hold {s}, not a string")).ToArray()
            : throw new ModelFormatException(file, $"{what} are not a list");

    private static TfJsAttribute Attribute(JsonElement a, string file, string what)
    {
        if (a.ValueKind != JsonValueKind.Object) throw new ModelFormatException(file, $"{what} is not an object");
        var result = new TfJsAttribute();
        foreach (var p in a.EnumerateObject())
            result = p.Name switch
            {
                "s" => result with { String = Base64(p.Value, file, what) },
                "i" => result with { Int = Integer(p.Value, file, what) },
                "f" => result with { Float = FloatOf(p.Value, file, what) },
                "b" => result with { Bool = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw new ModelFormatException(file, $"{what} has a \"b\" that is not a bool") },
                "type" => result with { Type = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw new ModelFormatException(file, $"{what} has a \"type\" that is not a string") },
                "shape" => result with { Shape = ShapeOf(p.Value, file, what) },
                "list" => List(result, p.Value, file, what),
                _ => result,
            };
        return result;
    }

    private static TfJsAttribute List(TfJsAttribute result, JsonElement list, string file, string what)
    {
        if (list.ValueKind != JsonValueKind.Object) throw new ModelFormatException(file, $"{what} has a list that is not an object");
        IEnumerable<JsonElement> Items(string kind) => list.TryGetProperty(kind, out var v)
            ? v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw new ModelFormatException(file, $"{what} has a list \"{kind}\" that is not an array")
            : [];
        return result with
        {
            Ints = Items("i").Select(i => Integer(i, file, what)).ToArray(),
            Floats = Items("f").Select(f => FloatOf(f, file, what)).ToArray(),
            Strings = Items("s").Select(s => Base64(s, file, what)).ToArray(),
        };
    }

    private static string Base64(JsonElement e, string file, string what)
    {
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(e.GetString() ?? ""));
        }
        catch (Exception x) when (x is FormatException or InvalidOperationException)
        {
            throw new ModelFormatException(file, $"{what} holds a string that is not base64", x);
        }
    }

    // The JSON form of protocol buffers writes 64-bit integers as strings.
    private static long Integer(JsonElement e, string file, string what) => e.ValueKind switch
    {
        JsonValueKind.String when long.TryParse(e.GetString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v) => v,
        JsonValueKind.Number when e.TryGetInt64(out var v) => v,
        _ => throw new ModelFormatException(file, $"{what} holds {e} where an integer belongs"),
    };

    private static float FloatOf(JsonElement e, string file, string what) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetSingle(),
        JsonValueKind.String when float.TryParse(e.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) => v,
        _ => throw new ModelFormatException(file, $"{what} holds {e} where a number belongs"),
    };

    private static int[] ShapeOf(JsonElement shape, string file, string what)
    {
        if (shape.ValueKind != JsonValueKind.Object) throw new ModelFormatException(file, $"{what} has a shape that is not an object");
        if (!shape.TryGetProperty("dim", out var dims)) return [];
        if (dims.ValueKind != JsonValueKind.Array) throw new ModelFormatException(file, $"{what} has shape dimensions that are not a list");
        return dims.EnumerateArray().Select(d => d.TryGetProperty("size", out var s) ? checked((int)Integer(s, file, what)) : -1).ToArray();
    }
}
