// Deep copy of an entity subtree. Component fields not marked [NonSerialized] are copied: references into the
// copied subtree are remapped to the copies; references outside it, data assets and engine resources stay shared;
// arrays, List<T> and [Serializable] plain classes are copied by value. Other reference types (dictionaries,
// delegates, plain classes without [Serializable]) are left as the new instance's constructor made them.
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Nightstep.Engine.Core;

public static class Instantiation
{
    private enum FieldKind
    {
        Plain,      // value types, strings, shared references: assigned as they are
        Reference,  // Entity, Transform, Component: remapped when inside the subtree
        Deep,       // arrays, lists, serializable classes
    }

    private sealed record CopyField(FieldInfo Field, FieldKind Kind);

    private static readonly Dictionary<Type, CopyField[]> _fieldCache = new();
    private static readonly Dictionary<Type, bool> _deepTypeCache = new();

    private sealed class CopyMap
    {
        public readonly Dictionary<Entity, Entity> Entities = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Component, Component> Components = new(ReferenceEqualityComparer.Instance);
    }

    internal static Entity Instantiate(Entity original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        var map = new CopyMap();
        var copy = CopyShells(original, map, asTemplate: false);
        foreach (var (src, dst) in map.Components)
        {
            CopyFields(src, dst, map);
        }
        if (parent is not null && !parent.Entity.IsTemplate)
        {
            parent.AttachCopiedChild(copy.Transform);
        }
        if (position is { } p)
        {
            copy.Transform.Position = p;
        }
        if (rotation is { } r)
        {
            copy.Transform.Rotation = r;
        }
        foreach (var (src, dst) in map.Components)
        {
            dst.OnCopied(src);
        }
        World.StartCopiedSubtree(copy);
        return copy;
    }

    /// <summary>Copies a template (or live entity) into a new template tree: no hooks run.</summary>
    public static Entity CopyAsTemplate(Entity original)
    {
        var map = new CopyMap();
        var copy = CopyShells(original, map, asTemplate: true);
        foreach (var (src, dst) in map.Components)
        {
            CopyFields(src, dst, map);
        }
        foreach (var (src, dst) in map.Components)
        {
            dst.OnCopied(src);
        }
        return copy;
    }

    private static Entity CopyShells(Entity src, CopyMap map, bool asTemplate)
    {
        var dst = Entity.CreateCopyShell(src.Name, asTemplate);
        dst.Layer = src.Layer;
        if (!src.ActiveSelf)
        {
            dst.SetActive(false);
        }
        dst.Transform.CopyLocalPoseFrom(src.Transform);
        if (!asTemplate)
        {
            World.Register(dst);
        }
        map.Entities[src] = dst;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AddCopiedComponent(nc);
            map.Components[c] = nc;
        }
        foreach (var child in src.Transform.Children)
        {
            var cc = CopyShells(child.Entity, map, asTemplate);
            dst.Transform.AttachCopiedChild(cc.Transform);
        }
        return dst;
    }

    private static void CopyFields(object src, object dst, CopyMap map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var value = f.Field.GetValue(src);
            f.Field.SetValue(dst, Convert(value, f.Kind, map, 0));
        }
    }

    private static object? Convert(object? value, FieldKind kind, CopyMap map, int depth)
    {
        if (value is null || kind == FieldKind.Plain)
        {
            return value;
        }
        if (depth > 32)
        {
            Diagnostics.Log.Warning("Copy depth exceeded: a cycle among serializable objects was cut.");
            return null;
        }
        switch (value)
        {
            case Entity e:
                return map.Entities.TryGetValue(e, out var me) ? me : e;
            case Transform t:
                return map.Entities.TryGetValue(t.Entity, out var mt) ? mt.Transform : t;
            case Component c:
                return map.Components.TryGetValue(c, out var mc) ? mc : c;
            case Array a:
            {
                var elementType = a.GetType().GetElementType()!;
                var ek = KindOf(elementType);
                var copy = Array.CreateInstance(elementType, a.Length);
                if (ek == FieldKind.Plain)
                {
                    Array.Copy(a, copy, a.Length);
                }
                else
                {
                    for (var i = 0; i < a.Length; i++)
                    {
                        var item = a.GetValue(i);
                        copy.SetValue(Convert(item, item is null ? ek : KindOf(item.GetType()), map, depth + 1), i);
                    }
                }
                return copy;
            }
            case IList list when IsGenericList(value.GetType()):
            {
                var type = value.GetType();
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                var ek = KindOf(type.GetGenericArguments()[0]);
                foreach (var item in list)
                {
                    copy.Add(ek == FieldKind.Plain ? item : Convert(item, item is null ? ek : KindOf(item.GetType()), map, depth + 1));
                }
                return copy;
            }
            default:
            {
                var type = value.GetType();
                if (!IsDeepClass(type))
                {
                    return value;
                }
                var copy = RuntimeHelpers.GetUninitializedObject(type);
                try
                {
                    copy = Activator.CreateInstance(type, nonPublic: true) ?? copy;
                }
                catch (MissingMethodException)
                {
                    // no parameterless constructor: fields are all assigned below anyway
                }
                foreach (var f in FieldsOf(type))
                {
                    f.Field.SetValue(copy, Convert(f.Field.GetValue(value), f.Kind, map, depth + 1));
                }
                return copy;
            }
        }
    }

    private static CopyField[] FieldsOf(Type type)
    {
        if (_fieldCache.TryGetValue(type, out var cached))
        {
            return cached;
        }
        var list = new List<CopyField>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }
                var kind = KindOf(f.FieldType);
                if (kind == FieldKind.Deep && !IsCopyableDeep(f.FieldType))
                {
                    continue; // left as the constructor made it
                }
                list.Add(new CopyField(f, kind));
            }
        }
        // Component's own enabled flag is a real field too.
        if (type.IsSubclassOf(typeof(Component)))
        {
            var enabled = typeof(Component).GetField("_enabled", BindingFlags.Instance | BindingFlags.NonPublic)!;
            list.Add(new CopyField(enabled, FieldKind.Plain));
        }
        var result = list.ToArray();
        _fieldCache[type] = result;
        return result;
    }

    private static FieldKind KindOf(Type t)
    {
        if (t.IsValueType || t == typeof(string) || typeof(DataAsset).IsAssignableFrom(t) || typeof(EngineResource).IsAssignableFrom(t) ||
            typeof(Delegate).IsAssignableFrom(t) || t == typeof(Type))
        {
            return FieldKind.Plain;
        }
        if (t == typeof(Entity) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            return FieldKind.Reference;
        }
        return FieldKind.Deep; // object, interface and abstract fields are decided per value at copy time
    }

    private static bool IsCopyableDeep(Type t) =>
        t.IsArray || IsGenericList(t) || IsDeepClass(t) || t == typeof(object) || t.IsInterface || t.IsAbstract;

    private static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsDeepClass(Type t)
    {
        if (_deepTypeCache.TryGetValue(t, out var deep))
        {
            return deep;
        }
        deep = t.IsClass && !t.IsArray && t.IsDefined(typeof(SerializableAttribute), false) && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) &&
               !typeof(DataAsset).IsAssignableFrom(t) && !typeof(EngineResource).IsAssignableFrom(t) &&
               !typeof(Component).IsAssignableFrom(t) && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
        _deepTypeCache[t] = deep;
        return deep;
    }
}
