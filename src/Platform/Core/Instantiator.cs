using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Vexlo.Platform.Core;

/// <summary>
/// Deep copies of object trees. Every reference a copied component holds to an object, transform or
/// component inside the copied tree is pointed at the copy's own; references outside are kept.
/// Lists and arrays are copied with their elements remapped; other values are copied as they are.
/// Event subscriptions stay with the original: a copy of a live button must not run the original's handlers.
/// </summary>
public static class Instantiator
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Copies the tree into a scene at a world pose, optionally under a parent, and wakes it.</summary>
    public static GameObject Instantiate(GameObject source, Scene scene, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Copy(source);
        foreach (var o in copy.SelfAndDescendants()) o.Scene = scene;
        if (parent is not null) copy.Transform.SetParent(parent, false);
        else scene.AddRoot(copy);
        copy.Transform.SetPositionAndRotation(position, rotation);
        if (scene.IsLive && copy.ActiveInHierarchy) scene.Lifecycle.OnHierarchyActiveChanged(copy, true);
        return copy;
    }

    /// <summary>A copy of the tree that belongs to no scene (a template of its own).</summary>
    public static GameObject Copy(GameObject source)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CopyObjects(source, null, map);
        foreach (var (from, to) in map)
            if (from is Component src) CopyFields(src, (Component)to, map);
        foreach (var (from, to) in map)
            if (from is Component src) ((Component)to).RaiseCopied(src);
        return root;
    }

    private static GameObject CopyObjects(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new GameObject(source.Name, null, parent) { Tag = source.Tag, Layer = source.Layer };
        copy.SetActiveSilently(source.ActiveSelf);
        var st = source.Transform;
        copy.Transform.LocalPosition = st.LocalPosition;
        copy.Transform.LocalRotation = st.LocalRotation;
        copy.Transform.LocalScale = st.LocalScale;
        map[source] = copy;
        map[st] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Attach(copy);
            cc.SetEnabledSilently(c.Enabled);
            copy.AttachCopiedComponent(cc);
            map[c] = cc;
        }
        foreach (var child in st.Children)
            CopyObjects(child.GameObject, copy.Transform, map);
        return copy;
    }

    private static void CopyFields(Component source, Component target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(source.GetType()))
            f.SetValue(target, Remap(f.GetValue(source), map));
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject e: return map.TryGetValue(e, out var m) ? m : e;
            case string: return value;
            case Array a:
            {
                var copy = (Array)a.Clone();
                if (!a.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(a.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default: return value;
        }
    }

    /// <summary>A field-like event keeps its subscribers in a delegate field of the event's own name.</summary>
    private static bool BacksEvent(Type declaring, FieldInfo field, BindingFlags flags) =>
        typeof(Delegate).IsAssignableFrom(field.FieldType) && declaring.GetEvent(field.Name, flags) is not null;

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in k.GetFields(declared))
                if (!BacksEvent(k, f, declared)) fields.Add(f);
        }
        return fields.ToArray();
    });
}
