/*
 * Copies a tree of scene objects in passes whose order matters. CopyTree makes the objects and
 * component clones and records source and copy in a map; RemapFields then points references inside
 * the tree at the copies. Only after that are the clones attached, told of their originals through
 * OnCloned, and the root given the template's own active flag. References to things outside the
 * tree keep their targets.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Jointwave.Engine;

/// <summary>Copies an object tree with its components (see <see cref="EngineHost.Instantiate(SceneObject, SceneObject?)"/>).</summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _fields = new();

    public static SceneObject Copy(EngineHost engine, SceneObject template, SceneObject? parent) => Copy(engine, template, parent, out _);

    public static SceneObject Copy(EngineHost engine, SceneObject template, SceneObject? parent, out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Original, Component Copy, SceneObject Owner)>();
        // Build the tree inactive so that no component wakes before every reference is in place.
        var root = CopyTree(engine, template, parent, map, copies);
        var wantActive = template.ActiveSelf;
        root.SetActive(false);
        // A local function cannot capture an out parameter, hence the second variable.
        var m = map;
        object? Map(object? o) => o != null && m.TryGetValue(o, out var mapped) ? mapped : o;
        foreach (var (original, copy, _) in copies) RemapFields(copy, Map);
        // Attaches in the order CopyTree collected the clones, a parent's components before those
        // of its children.
        foreach (var (original, copy, owner) in copies)
        {
            owner.Attach(copy, null);
        }
        // A separate loop, so that OnCloned finds the whole tree attached; a failure is logged and
        // does not keep the root from being reactivated.
        foreach (var (original, copy, _) in copies)
        {
            try { copy.OnCloned(original); }
            catch (Exception e) { Log.Exception(e, $"copying {original}"); }
        }
        root.SetActive(wantActive);
        return root;
    }

    private static SceneObject CopyTree(EngineHost engine, SceneObject source, SceneObject? parent,
        Dictionary<object, object> map, List<(Component, Component, SceneObject)> copies)
    {
        var o = new SceneObject(engine, source.Name, parent);
        if (!source.ActiveSelf) o.SetActive(false);
        var s = source.Transform;
        var t = o.Transform;
        t.LocalPosition = s.LocalPosition;
        t.LocalRotation = s.LocalRotation;
        t.LocalScale = s.LocalScale;
        t.AnchorMin = s.AnchorMin;
        t.AnchorMax = s.AnchorMax;
        t.Pivot = s.Pivot;
        t.AnchoredPosition = s.AnchoredPosition;
        t.SizeDelta = s.SizeDelta;
        map[source] = o;
        map[s] = t;
        foreach (var c in source.Components)
        {
            // A destroyed component gets no map entry, so fields that refer to it keep their
            // value.
            if (c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            map[c] = copy;
            copies.Add((c, copy, o));
        }
        foreach (var child in source.Children)
            if (!child.IsDestroyed) CopyTree(engine, child, o, map, copies);
        return o;
    }

    private static void RemapFields(Component copy, Func<object?, object?> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            var mapped = MapValue(value, map);
            // For a plain value such as an int, MapValue hands back the same box, and the field is
            // not written.
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
    }

    /// <summary>
    /// Lists and one-dimensional arrays are rebuilt, so the copy does not share them with the
    /// original, and reference elements pass through here again: a list [A, X], with A inside the
    /// tree and X an object outside it, becomes a new list [copy of A, X].
    /// </summary>
    private static object? MapValue(object value, Func<object?, object?> map)
    {
        switch (value)
        {
            case SceneObject or Component or Transform:
                return map(value);
            case IRebindable r:
                return r.Rebind(map);
            case Delegate d when d.GetInvocationList().Length == 1:
                return DelegateRebinder.Rebind(d, map);
            case Array array when !array.GetType().GetElementType()!.IsValueType || array.Rank == 1:
            {
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (var i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(MapValue(e, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e is null ? null : MapValue(e, map));
                return copy;
            }
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => _fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Reflection on a derived type omits the private fields of its bases, so each level is
        // asked for its own; the walk stops before Component, whose fields are not remapped.
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
);
        return list.ToArray();
    });
}
