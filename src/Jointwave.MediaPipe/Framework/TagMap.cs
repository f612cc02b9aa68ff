using System.Collections;

namespace Jointwave.MediaPipe;

/// <summary>
/// Entries keyed by tag and index, in the order the node lists them: a node's input streams, output streams or
/// side packets. <c>map["TAG"]</c> is the entry "TAG:0", <c>map["TAG", 1]</c> the entry "TAG:1", <c>map.Index(1)</c>
/// the second untagged one.
/// </summary>
public sealed class TagMap<T> : IReadOnlyList<T>
{
    private readonly List<(StreamReference Ref, T Item)> _entries;
    private readonly Dictionary<(string, int), int> _byTagIndex = new();

    internal TagMap(IEnumerable<(StreamReference Ref, T Item)> entries)
    {
        _entries = entries.ToList();
        for (var i = 0; i < _entries.Count; i++)
            _byTagIndex[(_entries[i].Ref.Tag, _entries[i].Ref.Index)] = i;
    }

    /// <summary>The entry with <paramref name="tag"/> and <paramref name="index"/>; throws <see cref="KeyNotFoundException"/> when the node has none.</summary>
    public T this[string tag, int index] => _byTagIndex.TryGetValue((tag, index), out var i)
        ? _entries[i].Item
        : throw new KeyNotFoundException($"No entry with tag \"{tag}\" and index {index}.");

    /// <summary>The entry "TAG:0".</summary>
    public T this[string tag] => this[tag, 0];

    /// <summary>The entry at list position <paramref name="position"/>.</summary>
    public T this[int position] => _entries[position].Item;

    /// <summary>The untagged entry with index <paramref name="index"/>.</summary>
    public T Index(int index) => this["", index];

    public bool HasTag(string tag) => _entries.Any(e => e.Ref.Tag == tag);
    public bool Has(string tag, int index) => _byTagIndex.ContainsKey((tag, index));
    public bool TryGet(string tag, int index, out T item)
    {
        if (_byTagIndex.TryGetValue((tag, index), out var i))
        {
            item = _entries[i].Item;
            return true;
        }
        item = default!;
        return false;
    }

    /// <summary>How many entries carry <paramref name="tag"/>.</summary>
    public int NumEntries(string tag) => _entries.Count(e => e.Ref.Tag == tag);

    /// <summary>The distinct tags in list order.</summary>
    public IEnumerable<string> Tags => _entries.Select(e => e.Ref.Tag).Distinct();

    /// <summary>The reference ("TAG:index:name") of the entry at list position <paramref name="position"/>.</summary>
    public StreamReference ReferenceAt(int position) => _entries[position].Ref;

    public IEnumerable<StreamReference> References => _entries.Select(e => e.Ref);

    public int Count => _entries.Count;
    public IEnumerator<T> GetEnumerator() => _entries.Select(e => e.Item).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
