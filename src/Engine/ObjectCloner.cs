/*
 * Cloning runs in two passes. Clone first has CopyTree build the objects and components, recording
 * each original and its copy in an identity-keyed map and each component pair in a list. Only then
 * does CopyFields go through the pairs, with Remap swapping recorded references, so a field may
 * point to a component created later in the walk. The copied root stays inactive until the end of
 * Clone, after its parent and fields are set.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace GameHost.Engine;

/// Copies a scene object with its children and components: each component is a new instance of
/// the same type whose public instance fields and fields marked <see cref="SerializeFieldAttribute"/>
/// are copied; references to objects and components inside the copied tree point into the copy.
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        if (!original.IsAlive) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        // With no parent given, the copy goes into the original's engine scene and is not attached
        // to the original's parent.
        var engine = parent?.SceneObject.Engine ?? original.Engine;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyTree(original, engine.Scene, map, pairs, activate: false);
        if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        copy.Name = original.Name + "(Clone)";
        // Must stay last, since activating earlier would expose components whose fields still hold
        // their defaults.
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Scene scene, Dictionary<object, object> map,
        List<(Component, Component)> pairs, bool activate)
    {
        var copy = scene.Create(source.Name, source.Transform is RectTransform);
        copy.SetActive(false);
        map[source] = copy;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.HideFlags = source.HideFlags;
        CopyTransform(source.Transform, copy.Transform);
        // Transforms are mapped here because the component loop skips them; without this entry, a
        // field holding a child's transform would keep pointing into the source tree.
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c is Transform || !c.IsAlive) continue;
            var added = copy.AddComponent(c.GetType());
            // Enabled is copied by hand because FieldsOf stops before Behaviour and never returns
            // its fields.
            if (c is Behaviour b && added is Behaviour nb) nb.Enabled = b.Enabled;
            map[c] = added;
            pairs.Add((c, added));
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyTree(child.SceneObject, scene, map, pairs, activate);
            childCopy.Transform.SetParent(copy.Transform, false);
            childCopy.SetActive(child.SceneObject.ActiveSelf);
        }
        return copy;
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        if (from is RectTransform fr && to is RectTransform tr)
        {
            tr.AnchorMin = fr.AnchorMin;
            tr.AnchorMax = fr.AnchorMax;
            tr.Pivot = fr.Pivot;
            tr.SizeDelta = fr.SizeDelta;
            tr.AnchoredPosition = fr.AnchoredPosition;
        }
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            var value = f.GetValue(from);
            f.SetValue(to, Remap(value, f.FieldType, map));
        }
    }

    /// <summary>
    /// Engine objects outside the copied tree are kept as they are. Arrays of reference types and
    /// lists are rebuilt item by item, so a list of one inner and one outer component yields the
    /// inner one's copy and the same outer one. Other values fall through unchanged, so a plain
    /// class instance or a dictionary is shared with the original.
    /// </summary>
    private static object? Remap(object? value, Type type, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject o: return map.TryGetValue(o, out var mapped) ? mapped : o;
            case Array a when a.GetType().GetElementType() is { } et && (typeof(EngineObject).IsAssignableFrom(et) || !et.IsValueType):
            {
                var copy = Array.CreateInstance(et, a.Length);
                for (var i = 0; i < a.Length; i++) copy.SetValue(Remap(a.GetValue(i), et, map), i);
                return copy;
            }
            case Array a:
                // Value-type elements are copied whole, without remapping references held inside a
                // struct.
                return a.Clone();
            case IList list when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = type.GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(type)!;
                foreach (var item in list) copy.Add(Remap(item, et, map));
                return copy;
            }
            default: return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Going up one declaring type at a time also reaches marked private fields of base
        // classes, which reflection on the derived type alone omits.
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                // An auto-property's backing field is private, so its value is not carried over
                // unless that field is marked.
                if (f.IsPublic ? f.GetCustomAttribute<NonSerializedAttribute>() is null : f.GetCustomAttribute<SerializeFieldAttribute>() is not null)
                    list.Add(f);
            }
        }
        return list.ToArray();
    });
}
