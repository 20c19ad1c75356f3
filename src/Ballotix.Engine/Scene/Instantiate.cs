/*
 * Clones in two passes, because a field may refer to a node or component that comes later in the
 * tree. Clone has CopyNode build the bare nodes and components and enter each original with its
 * copy in a shared map; only when the map is complete does CopyFields fill the components, with
 * Remap looking references up in it. The root copy stays inactive until the end, so no Awake or
 * OnEnable sees a half-filled tree.
 */
using System.Collections;
using System.Reflection;

namespace Ballotix.Engine;

// Fields marked with this are runtime state: a copy keeps the value its constructor gave it.
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

// Deep copy of a node tree with its components. Fields are copied; references to nodes and
// components inside the copied tree point at their copies, references outside stay shared.
// Lists, arrays and dictionaries get their own copy. Event channels, delegates and fields
// marked [NotCopied] keep what the new component's constructor made (a copy never inherits
// the original's subscribers). Reflection runs only when a copy is made.
internal static class NodeCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    public static Node Clone(Node original, Node? parent, bool worldPositionStays)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = new Node(original.Name);
        copy.SetActiveSilently(false);
        CopyNode(original, copy, map);

        foreach (var (from, to) in map)
            if (from is Component fc) CopyFields(fc, (Component)to, map);

        if (parent != null)
        {
            if (worldPositionStays)
            {
                // Still a root here, so world and local values are the same; SetParent then
                // converts them. A lossy scale of 2 under a parent of scale 4 ends as local scale
                // 0.5.
                copy.Position = original.Position;
                copy.EulerAngles = original.EulerAngles;
                copy.LocalScale = original.LossyScale;
                copy.SetParent(parent, true);
            }
            else copy.SetParent(parent, false);
        }
        else
        {
            // CopyNode gave the copy the original's local placement, which is relative to a parent
            // the copy does not have.
            copy.Position = original.Position;
            copy.EulerAngles = original.EulerAngles;
            copy.LocalScale = original.LossyScale;
        }

        // Last on purpose: for an active original under an active parent this runs Awake and
        // OnEnable, which need the fields and placement done.
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private static void CopyNode(Node from, Node to, Dictionary<object, object> map)
    {
        map[from] = to;
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        to.LocalPosition = from.LocalPosition;
        to.LocalEulerAngles = from.LocalEulerAngles;
        to.LocalScale = from.LocalScale;
        foreach (var c in from.Components)
        {
            // Leaving out destroyed components keeps the copy's order equal to the original's live
            // ones; Node.Instantiate<T> finds its result by that index.
            if (c.IsDestroyed) continue;
            // Needs a parameterless constructor, private ones included; what it sets is what
            // uncopied fields keep.
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            to.AttachSilently(cc);
            map[c] = cc;
        }
        foreach (var child in from.Children)
        {
            if (child.IsDestroyed) continue;
            var cn = new Node(child.Name, to);
            cn.SetActiveSilently(child.ActiveSelf);
            CopyNode(child, cn, map);
        }
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        // Fields stops short of Component, so its private enabled flag has to be carried over
        // separately.
        to.CopyEnabledFrom(from);
        foreach (var f in Fields(from.GetType()))
        {
            var value = f.GetValue(from);
            if (f.IsInitOnly)
            {
                // A readonly collection is filled in place; other readonly fields stay as built.
                if (f.GetValue(to) is IList dst && value is IList src && !dst.IsFixedSize && !dst.IsReadOnly)
                {
                    // Drops what the constructor put in: with 2 built-in items and 3 in the
                    // original, the copy ends with 3, not 5.
                    dst.Clear();
                    foreach (var item in src) dst.Add(Remap(item, map));
                }
                continue;
            }
            f.SetValue(to, Remap(value, map));
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case Node or Component: return map.TryGetValue(value, out var m) ? m : value;
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            case IDictionary dict when value.GetType().IsGenericType:
            {
                var copy = (IDictionary)Activator.CreateInstance(value.GetType())!;
                // Keys are remapped too, so an entry keyed by a component in the tree is found
                // under that component's copy.
                foreach (DictionaryEntry e in dict) copy[Remap(e.Key, map)!] = Remap(e.Value, map);
                return copy;
            }
            // Any other object is shared with the original, and references held inside it or
            // inside a struct are not remapped.
            default: return value;
        }
    }

    private static FieldInfo[] Fields(Type type)
    {
        if (FieldCache.TryGetValue(type, out var cached)) return cached;
        var list = new List<FieldInfo>();
        // Goes class by class because reflection on a derived type leaves out private fields of
        // its bases. Stopping at Component keeps the copy's own Node, Awoken and pass-list slots.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                // Also catches field-like events, whose subscribers sit in a private delegate
                // field.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (IsChannel(f.FieldType)) continue;
                list.Add(f);
            }
        }
        var arr = list.ToArray();
        FieldCache[type] = arr;
        return arr;
    }

    private static bool IsChannel(Type t)
    {
        // Climbs the bases because a channel class may be a non-generic subclass of a closed
        // EventManagerBase<>.
        for (var b = t; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(EventManagerBase<>)) return true;
        return false;
    }
}
