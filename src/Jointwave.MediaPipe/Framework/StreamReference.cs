using System.Globalization;

namespace Jointwave.MediaPipe;

/// <summary>One "TAG:index:name" reference to a stream or side packet in a node or graph.</summary>
/// <remarks>
/// Accepted forms: "name" (tag "", index 0), "TAG:name" (index 0) and "TAG:index:name". Tags are upper-case letters,
/// digits and "_" not starting with a digit; names are letters, digits and "_" not starting with a digit.
/// Within one list, untagged references take indexes 0, 1, 2 ... in order, and "TAG:name" entries of the same tag too.
/// </remarks>
public readonly record struct StreamReference(string Tag, int Index, string Name)
{
    /// <summary>"TAG:index" (or "TAG" when the index is 0 and the tag is set, "" for the first untagged one).</summary>
    public string TagIndex => Index == 0 ? Tag : $"{Tag}:{Index.ToString(CultureInfo.InvariantCulture)}";

    public override string ToString() => Tag.Length == 0 && Index == 0 ? Name :
        Tag.Length == 0 ? $":{Index.ToString(CultureInfo.InvariantCulture)}:{Name}" :
        Index == 0 ? $"{Tag}:{Name}" : $"{Tag}:{Index.ToString(CultureInfo.InvariantCulture)}:{Name}";

    /// <summary>Parses one reference without index assignment (a "TAG:name" gets index 0).</summary>
    public static StatusOr<StreamReference> Parse(string text) => ParseList([text]) is var r && r.IsOk ? r.Value[0] : r.Status;

    /// <summary>Parses a list of references, assigning implicit indexes and refusing duplicate tag and index pairs.</summary>
    public static StatusOr<IReadOnlyList<StreamReference>> ParseList(IEnumerable<string> texts)
    {
        var result = new List<StreamReference>();
        var nextIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var used = new HashSet<(string, int)>();
        foreach (var text in texts)
        {
            var parts = text.Split(':');
            string tag, name;
            int index;
            switch (parts.Length)
            {
                case 1:
                    tag = "";
                    name = parts[0];
                    index = nextIndex.GetValueOrDefault(tag);
                    break;
                case 2:
                    tag = parts[0];
                    name = parts[1];
                    index = nextIndex.GetValueOrDefault(tag);
                    break;
                case 3:
                    tag = parts[0];
                    name = parts[2];
                    if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out index))
                        return Status.InvalidArgument($"\"{text}\": the index \"{parts[1]}\" is not a non-negative number.");
                    break;
                default:
                    return Status.InvalidArgument($"\"{text}\" is not of the form TAG:index:name.");
            }
            if (!IsTag(tag))
                return Status.InvalidArgument($"\"{text}\": the tag \"{tag}\" must be upper-case letters, digits and underscores.");
            if (!IsName(name))
                return Status.InvalidArgument($"\"{text}\": the name \"{name}\" must be letters, digits and underscores, not starting with a digit.");
            if (!used.Add((tag, index)))
                return Status.InvalidArgument($"\"{text}\": tag \"{tag}\" with index {index} is given twice.");
            nextIndex[tag] = Math.Max(nextIndex.GetValueOrDefault(tag), index + 1);
            result.Add(new StreamReference(tag, index, name));
        }
        return result;
    }

    /// <summary>Parses "TAG" or "TAG:index" (as in input_stream_info).</summary>
    public static (string Tag, int Index)? ParseTagIndex(string text)
    {
        var parts = text.Split(':');
        if (parts.Length == 1 && IsTag(parts[0]))
            return (parts[0], 0);
        if (parts.Length == 2 && IsTag(parts[0]) && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var i))
            return (parts[0], i);
        return null;
    }

    private static bool IsTag(string tag) =>
        tag.Length == 0 || ((char.IsAsciiLetterUpper(tag[0]) || tag[0] == '_') && tag.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c) || c == '_'));

    private static bool IsName(string name) =>
        name.Length > 0 && (char.IsAsciiLetter(name[0]) || name[0] == '_') && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
