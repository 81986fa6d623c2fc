using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace SpaceSpinner.Engine.Core;

/// <summary>
/// Copies an object tree: names, flags, transforms and components. Component fields that refer to
/// objects or components inside the original tree are pointed at their copies (also inside lists
/// and arrays); references outside the tree are kept. Every list a component holds is copied, so a
/// copy never shares a list (of handlers, entries, items) with its original.
/// </summary>
/// <remarks>
/// The fields are read by reflection (components keep theirs through the trimmer, see
/// <see cref="Component"/>); the fresh lists come from <see cref="CopyableLists"/>, never from
/// a constructor found by reflection, so a build compiled ahead of time copies as this one does.
/// </remarks>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = [];

    internal static GameObject Clone(GameObject original, Scene scene, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, parent, scene, map);
        foreach (var (from, to) in map)
        {
            if (from is Component && to is Component c)
                Remap(c, map);
        }
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Scene scene, Dictionary<object, object> map)
    {
        var dst = parent is null ? GameObject.CreateInScene(src.Name, scene) : parent.GameObject.AddChild(src.Name);
        dst.Tag = src.Tag;
        dst.Flags = src.Flags & ~ObjectFlags.KeepOnSceneLoad;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        // Components are attached before the object goes active, so their lifecycle starts once, fresh.
        bool wantActive = src.ActiveSelf;
        dst.SetActiveQuietForCopy(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src._components)
        {
            if (c._destroyed)
                continue;
            var cc = c.CloneShallow();
            cc.Bind(dst);
            dst._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform._children)
            CopyTree(child.GameObject, dst.Transform, scene, map);
        dst.SetActiveQuietForCopy(wantActive);
        return dst;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            object? value = f.GetValue(c);
            if (value is null)
                continue;
            if (map.TryGetValue(value, out var mapped))
            {
                f.SetValue(c, mapped);
                continue;
            }
            if (value is IList list && (value is Array ? NeedsRemap(list, map) : Copyable(list) || NeedsRemap(list, map)))
            {
                IList? fresh = value is Array arr ? (IList)arr.Clone() : CopyableLists.MakeEmpty(value.GetType());
                if (fresh is null)
                    continue; // a list type no component declares (held in a field of type object): shared
                if (value is not Array)
                {
                    foreach (var item in list)
                        fresh.Add(item);
                }
                for (int i = 0; i < fresh.Count; i++)
                {
                    if (fresh[i] is { } item && map.TryGetValue(item, out var m))
                        fresh[i] = m;
                }
                f.SetValue(c, fresh);
            }
        }
    }

    /// <summary>A growable list that can be made afresh (a read-only view held in a list field is left shared).</summary>
    private static bool Copyable(IList list) =>
        !list.IsReadOnly && !list.IsFixedSize && CopyableLists.IsRegistered(list.GetType());

    private static bool NeedsRemap(IList list, Dictionary<object, object> map)
    {
        foreach (var item in list)
        {
            if (item is not null && map.ContainsKey(item))
                return true;
        }
        return false;
    }

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllFields)] Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached))
                return cached;
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (IsReferenceField(f.FieldType) || IsList(f.FieldType))
                        fields.Add(f);
                }
            }
            var result = fields.ToArray();
            s_fields[type] = result;
            return result;
        }
    }

    /// <summary>A list type with a public parameterless constructor (the registered ones are exactly those).</summary>
    private static bool IsList(Type t) => !t.IsArray && typeof(IList).IsAssignableFrom(t) && CopyableLists.IsRegistered(t);

    private static bool IsReferenceField(Type t)
    {
        if (typeof(SceneEntity).IsAssignableFrom(t) || t == typeof(Transform) || t == typeof(object))
            return true;
        if (t.IsArray)
            return IsReferenceField(t.GetElementType()!);
        if (t.IsGenericType && typeof(IList).IsAssignableFrom(t))
            return t.GetGenericArguments().Any(IsReferenceField);
        return false;
    }
}
