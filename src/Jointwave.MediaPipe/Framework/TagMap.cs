using System.Collections;

namespace Jointwave.MediaPipe;

/// <summary>
/// Entries keyed by tag and index, in the order the node lists them: a node's input streams, output streams or
/// side packets. <c>map["TAG"]</c> is the entry "TAG:0", <c>map["TAG", 1]</c> the entry "TAG:1", <c>map.Index(1)</c>
/// the second untagged one.
/// </summary>
public sealed class TagMap<T> : IReadOnlyList<T>
{
    private readonly TagLayout _layout;
    private readonly T[] _items;

    internal TagMap(IEnumerable<(StreamReference Ref, T Item)> entries)
    {
        var list = entries.ToList();
        _layout = new TagLayout(list.Select(e => e.Ref).ToArray());
        _items = list.Select(e => e.Item).ToArray();
    }

    internal TagMap(TagLayout layout, T[] items)
    {
        _layout = layout;
        _items = items;
    }

    /// <summary>The entry with <paramref name="tag"/> and <paramref name="index"/>; throws <see cref="KeyNotFoundException"/> when the node has none.</summary>
    public T this[string tag, int index] => _layout.TryFind(tag, index, out var i)
        ? _items[i]
        : throw new KeyNotFoundException($"No entry with tag \"{tag}\" and index {index}.");

    /// <summary>The entry "TAG:0".</summary>
    public T this[string tag] => this[tag, 0];

    /// <summary>The entry at list position <paramref name="position"/>.</summary>
    public T this[int position] => _items[position];

    /// <summary>The untagged entry with index <paramref name="index"/>.</summary>
    public T Index(int index) => this["", index];

    public bool HasTag(string tag) => _layout.References.Any(r => r.Tag == tag);
    public bool Has(string tag, int index) => _layout.TryFind(tag, index, out _);

    public bool TryGet(string tag, int index, out T item)
    {
        if (_layout.TryFind(tag, index, out var i))
        {
            item = _items[i];
            return true;
        }
        item = default!;
        return false;
    }

    /// <summary>How many entries carry <paramref name="tag"/>.</summary>
    public int NumEntries(string tag) => _layout.References.Count(r => r.Tag == tag);

    /// <summary>The distinct tags in list order.</summary>
    public IEnumerable<string> Tags => _layout.References.Select(r => r.Tag).Distinct();

    /// <summary>The reference ("TAG:index:name") of the entry at list position <paramref name="position"/>.</summary>
    public StreamReference ReferenceAt(int position) => _layout.References[position];

    public IEnumerable<StreamReference> References => _layout.References;

    public int Count => _items.Length;
    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)_items).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>The references of one port list and their lookup by tag and index, shared by every map over that list.</summary>
internal sealed class TagLayout
{
    private readonly Dictionary<(string, int), int> _byTagIndex = new();

    public TagLayout(IReadOnlyList<StreamReference> references)
    {
        References = references;
        for (var i = 0; i < references.Count; i++)
            _byTagIndex[(references[i].Tag, references[i].Index)] = i;
    }

    public IReadOnlyList<StreamReference> References { get; }

    public bool TryFind(string tag, int index, out int position) => _byTagIndex.TryGetValue((tag, index), out position);
}
