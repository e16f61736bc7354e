// Deep copy of an entity subtree. Component fields not marked [NonSerialized] are copied: references into the
// copied subtree are remapped to the copies; references outside it, data assets and engine resources stay shared;
// arrays, List<T> and [Serializable] plain classes are copied by value. Other reference types (dictionaries,
// delegates, plain classes without [Serializable]) are left as the new instance's constructor made them.
// The field copy of each type is emitted once, on its first copy, and cached.
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Nightstep.Engine.Core;

/// <summary>
/// A copy takes two passes. CopyShells first makes the entities and components and records the
/// pairs in a CopyMap; only then are fields copied, so a reference can be remapped wherever its
/// target sits in the tree. A live copy then gets its parent and pose, its OnCopied calls and last
/// StartCopiedSubtree; a template copy ends after OnCopied.
/// </summary>
public static class Instantiation
{
    /// <summary>Copies nested deeper than this are cut (a cycle among serializable objects), with a warning.</summary>
    public const int MaxCopyDepth = 32;

    private enum FieldKind
    {
        Plain,      // value types, strings, assets, resources: assigned as they are
        Converted,  // references, collections and serializable classes: passed through ConvertField
    }

    private delegate void FieldCopier(object source, object destination, CopyMap map, int depth);

    private delegate object ListCopier(object list, CopyMap map, int depth);

    /// <summary>
    /// Create is null when the type has no usable parameterless constructor; each caller has its
    /// own fallback.
    /// </summary>
    private sealed class TypeCopy(Func<object>? create, FieldCopier copy)
    {
        public readonly Func<object>? Create = create;
        public readonly FieldCopier Copy = copy;
    }

    // Per type, shared by every context and thread: a type's copier is the same wherever it runs.
    private static readonly ConcurrentDictionary<Type, TypeCopy> _typeCache = new();
    private static readonly ConcurrentDictionary<Type, bool> _plainCache = new();
    private static readonly ConcurrentDictionary<Type, bool> _deepClassCache = new();
    private static readonly ConcurrentDictionary<Type, ListCopier> _listCache = new();
    /// <summary>
    /// A stack rather than a single map, because an OnCopied override may begin another copy on
    /// this thread while the outer map is still in use.
    /// </summary>
    [ThreadStatic] private static Stack<CopyMap>? t_mapPool;
    /// <summary>
    /// Marker compared by reference. Null cannot serve, since null is a real value that must
    /// overwrite what the constructor set.
    /// </summary>
    private static readonly object _skip = new();

    private static readonly MethodInfo _convertField =
        typeof(Instantiation).GetMethod(nameof(ConvertField), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static readonly FieldInfo _skipField =
        typeof(Instantiation).GetField(nameof(_skip), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>
    /// Found by name, so renaming the field in Component means changing this string. FieldsOf stops
    /// short of Component's own fields and adds just this one back.
    /// </summary>
    private static readonly FieldInfo _componentEnabled =
        typeof(Component).GetField("_enabled", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>The pairs of one copy: originals and their copies, in pre-order.</summary>
    internal sealed class CopyMap
    {
        public readonly Dictionary<Entity, Entity> Entities = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Component, Component> Components = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Sources and Copies run in parallel: Copies[i] is the copy of Sources[i], so both must be
        /// added to together.
        /// </summary>
        public readonly List<Component> Sources = new();
        public readonly List<Component> Copies = new();
        public bool DepthWarned;

        public void Clear()
        {
            Entities.Clear();
            Components.Clear();
            Sources.Clear();
            Copies.Clear();
            DepthWarned = false;
        }
    }

    internal static Entity Instantiate(Entity original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        var map = RentMap();
        try
        {
            var copy = CopyTree(original, map, asTemplate: false);
            // A template or destroyed parent is ignored, and the copy stays without a parent.
            if (parent is not null && !parent.Entity.IsTemplate && !parent.Entity.IsDestroyed)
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
            // Runs after parent and pose are set, so OnCopied sees the copy in its final place,
            // and before the subtree is started.
            NotifyCopied(map);
            copy.Context.World.StartCopiedSubtree(copy);
            return copy;
        }
        finally
        {
            ReturnMap(map);
        }
    }

    /// <summary>Copies a template (or live entity) into a new template tree: no hooks run.</summary>
    public static Entity CopyAsTemplate(Entity original)
    {
        ArgumentNullException.ThrowIfNull(original);
        var map = RentMap();
        try
        {
            var copy = CopyTree(original, map, asTemplate: true);
            // OnCopied is called for templates too; what a template copy goes without is world
            // registration and StartCopiedSubtree.
            NotifyCopied(map);
            return copy;
        }
        finally
        {
            ReturnMap(map);
        }
    }

    private static Entity CopyTree(Entity original, CopyMap map, bool asTemplate)
    {
        var copy = CopyShells(original, map, asTemplate);
        // The map must be complete here. If a root component refers to one on a child, the child's
        // copy already exists when the root's fields are converted.
        for (var i = 0; i < map.Sources.Count; i++)
        {
            var src = map.Sources[i];
            CopyOf(src.GetType()).Copy(src, map.Copies[i], map, 0);
        }
        return copy;
    }

    private static void NotifyCopied(CopyMap map)
    {
        for (var i = 0; i < map.Copies.Count; i++)
        {
            var dst = map.Copies[i];
            // Caught per component, so one failing override is logged and the remaining copies
            // still get their call.
            try
            {
                dst.OnCopied(map.Sources[i]);
            }
            catch (Exception ex)
            {
                Diagnostics.Log.Warning($"{dst.GetType().Name}.OnCopied on '{dst.Entity.Name}' failed: {ex}");
            }
        }
    }

    private static CopyMap RentMap() => t_mapPool is { Count: > 0 } pool ? pool.Pop() : new CopyMap();

    private static void ReturnMap(CopyMap map)
    {
        // Cleared before pooling, so an idle map does not keep entities and components alive.
        map.Clear();
        (t_mapPool ??= new Stack<CopyMap>()).Push(map);
    }

    /// <summary>
    /// Recurses in pre-order: the entity, its components, then each child. The shell belongs to the
    /// calling thread's current context, which need not be the source's.
    /// </summary>
    private static Entity CopyShells(Entity src, CopyMap map, bool asTemplate)
    {
        var dst = Entity.CreateCopyShell(src.Name, asTemplate);
        dst.Layer = src.Layer;
        // Done while the shell has no components or children, so there is nothing beneath it for
        // the activation change to reach.
        if (!src.ActiveSelf)
        {
            dst.SetActive(false);
        }
        dst.Transform.CopyLocalPoseFrom(src.Transform);
        if (!asTemplate)
        {
            dst.Context.World.Register(dst);
        }
        map.Entities[src] = dst;
        var components = src.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // A destroyed component gets no map entry, so a copied field that refers to it keeps
            // pointing at the original.
            if (c.IsDestroyed)
            {
                continue;
            }
            var type = c.GetType();
            var create = CopyOf(type).Create;
            // Without a parameterless constructor, Activator throws MissingMethodException, which
            // ends the copy.
            var nc = (Component)(create is not null ? create() : Activator.CreateInstance(type, nonPublic: true)!);
            // Unlike AddComponent, this does not tell the world, so nothing starts before its
            // fields are filled. Sequence numbers are dealt afresh: sources 0, 1 and 2 with 1
            // destroyed become 0 and 1.
            dst.AddCopiedComponent(nc);
            map.Components[c] = nc;
            map.Sources.Add(c);
            map.Copies.Add(nc);
        }
        var children = src.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var cc = CopyShells(children[i].Entity, map, asTemplate);
            dst.Transform.AttachCopiedChild(cc.Transform);
        }
        return dst;
    }

    /// <summary>The value to store in a copied field, or <see cref="_skip"/> to leave the constructor's value.</summary>
    private static object? ConvertField(object? value, CopyMap map, int depth)
    {
        // Null is stored, not skipped: a list the constructor made is replaced by null when the
        // source field holds null.
        if (value is null)
        {
            return null;
        }
        var converted = ConvertValue(value, map, depth, out var copyable);
        return copyable ? converted : _skip;
    }

    private static object? ConvertValue(object value, CopyMap map, int depth, out bool copyable)
    {
        copyable = true;
        // Scene references come first and are never deep-copied: inside the subtree they become
        // their copies, outside it they stay as they are. The runtime type decides from here on,
        // not the declared field type.
        switch (value)
        {
            case Entity e:
                return map.Entities.TryGetValue(e, out var me) ? me : e;
            case Transform t:
                // Transforms have no map of their own; each is reached through its entity.
                return map.Entities.TryGetValue(t.Entity, out var mt) ? mt.Transform : t;
            case Component c:
                return map.Components.TryGetValue(c, out var mc) ? mc : c;
        }
        var type = value.GetType();
        if (IsPlain(type))
        {
            return value;
        }
        // Component fields start at depth 0, and each nested object, array or list element adds 1.
        // An object that refers to itself is copied at depths 0 to 31, 32 times in all, and the
        // reference at depth 32 becomes null.
        if (depth >= MaxCopyDepth)
        {
            if (!map.DepthWarned)
            {
                map.DepthWarned = true;
                Diagnostics.Log.Warning($"Copy depth exceeded at a {type.Name}: a cycle among serializable objects was cut.");
            }
            return null;
        }
        if (value is Array array)
        {
            return CopyArray(array, map, depth);
        }
        if (IsGenericList(type))
        {
            return ListCopierOf(type)(value, map, depth);
        }
        // These copies are not recorded in the map, so two fields sharing one serializable object
        // end up with a copy each.
        if (IsDeepClass(type))
        {
            var info = CopyOf(type);
            // The uninitialized fallback runs no constructor or field initializer, so fields that
            // are not copied hold their defaults.
            var copy = info.Create is not null ? info.Create() : RuntimeHelpers.GetUninitializedObject(type);
            info.Copy(value, copy, map, depth + 1);
            return copy;
        }
        // ConvertField turns this into _skip. Arrays and lists ignore the flag and keep the
        // original element, as they have no constructor value to fall back on.
        copyable = false;
        return value;
    }

    private static Array CopyArray(Array array, CopyMap map, int depth)
    {
        var copy = (Array)array.Clone();
        var elementType = array.GetType().GetElementType()!;
        // The shallow clone is enough for plain elements. Arrays of more than one dimension also
        // stop here, so their elements stay shared with the source.
        if (IsPlain(elementType) || array.Rank != 1 || copy is not object?[] items)
        {
            return copy;
        }
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i] is { } item)
            {
                items[i] = ConvertValue(item, map, depth + 1, out _);
            }
        }
        return copy;
    }

    private static object CopyList<T>(object list, CopyMap map, int depth)
    {
        var source = (List<T>)list;
        if (IsPlain(typeof(T)))
        {
            return new List<T>(source);
        }
        var copy = new List<T>(source.Count);
        for (var i = 0; i < source.Count; i++)
        {
            var item = source[i];
            // Nulls are added too, so indexes match the source. The cast accepts a null from the
            // depth limit, because a T that is not plain is a reference type.
            copy.Add(item is null ? item : (T)ConvertValue(item, map, depth + 1, out _)!);
        }
        return copy;
    }

    private static ListCopier ListCopierOf(Type listType)
    {
        if (!_listCache.TryGetValue(listType, out var copier))
        {
            // CopyList is closed over the element type by reflection once per list type; later
            // copies go through the cached delegate.
            var method = typeof(Instantiation).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(listType.GetGenericArguments()[0]);
            copier = method.CreateDelegate<ListCopier>();
            _listCache[listType] = copier;
        }
        return copier;
    }

    private static TypeCopy CopyOf(Type type)
    {
        if (!_typeCache.TryGetValue(type, out var info))
        {
            // Only this type's own copier is built. Types of nested values get theirs when such a
            // value is met, so a type that refers to itself does not recurse here. Threads racing
            // on a new type build equivalent copiers, and the last one stored stays.
            info = new TypeCopy(EmitCreate(type), EmitCopy(type, FieldsOf(type)));
            _typeCache[type] = info;
        }
        return info;
    }

    private static List<(FieldInfo Field, FieldKind Kind)> FieldsOf(Type type)
    {
        var list = new List<(FieldInfo, FieldKind)>();
        var isComponent = type.IsSubclassOf(typeof(Component));
        // Walks up the bases with DeclaredOnly because GetFields leaves out private fields of base
        // classes. It stops before Component, whose binding and sequence were already set for the
        // copy by AddCopiedComponent.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Must come before IsPlain, which accepts delegates: otherwise an event's backing
                // field would be assigned and the copy would call the original's subscribers.
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }
                if (IsPlain(f.FieldType))
                {
                    list.Add((f, FieldKind.Plain));
                }
                else if (IsCopyableFieldType(f.FieldType))
                {
                    list.Add((f, FieldKind.Converted));
                }
                // other reference types are left as the constructor made them
            }
        }
        if (isComponent)
        {
            list.Add((_componentEnabled, FieldKind.Plain));
        }
        return list;
    }

    private static Func<object>? EmitCreate(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null || type.IsAbstract)
        {
            return null;
        }
        var method = new DynamicMethod("create " + type.Name, typeof(object), Type.EmptyTypes, typeof(Instantiation).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object>>();
    }

    private static FieldCopier EmitCopy(Type type, List<(FieldInfo Field, FieldKind Kind)> fields)
    {
        // The emitted arguments follow FieldCopier: 0 source, 1 destination, 2 map, 3 depth.
        // Skipping visibility lets the code reach private fields and the private members of this
        // class.
        var method = new DynamicMethod("copy " + type.Name, typeof(void),
            [typeof(object), typeof(object), typeof(CopyMap), typeof(int)], typeof(Instantiation).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var src = il.DeclareLocal(type);
        var dst = il.DeclareLocal(type);
        var converted = il.DeclareLocal(typeof(object));
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, dst);
        foreach (var (field, kind) in fields)
        {
            if (kind == FieldKind.Plain)
            {
                // Emits dst.field = src.field with no call and no boxing.
                il.Emit(OpCodes.Ldloc, dst);
                il.Emit(OpCodes.Ldloc, src);
                il.Emit(OpCodes.Ldfld, field);
                il.Emit(OpCodes.Stfld, field);
                continue;
            }
            // Emits: converted = ConvertField(src.field, map, depth); if it is not _skip,
            // dst.field = (FieldType)converted. No boxing is needed, since value types are plain
            // and never get here.
            var keep = il.DefineLabel();
            il.Emit(OpCodes.Ldloc, src);
            il.Emit(OpCodes.Ldfld, field);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldarg_3);
            il.Emit(OpCodes.Call, _convertField);
            il.Emit(OpCodes.Stloc, converted);
            il.Emit(OpCodes.Ldloc, converted);
            il.Emit(OpCodes.Ldsfld, _skipField);
            il.Emit(OpCodes.Beq, keep);
            il.Emit(OpCodes.Ldloc, dst);
            il.Emit(OpCodes.Ldloc, converted);
            il.Emit(OpCodes.Castclass, field.FieldType);
            il.Emit(OpCodes.Stfld, field);
            il.MarkLabel(keep);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<FieldCopier>();
    }

    /// <summary>Assigned as they are: value types, strings, types, delegates, data assets and engine resources.</summary>
    private static bool IsPlain(Type t)
    {
        if (!_plainCache.TryGetValue(t, out var plain))
        {
            // A struct is assigned whole, so an entity reference inside it is not remapped.
            plain = t.IsValueType || t == typeof(string) || typeof(DataAsset).IsAssignableFrom(t) ||
                    typeof(EngineResource).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || typeof(Type).IsAssignableFrom(t);
            _plainCache[t] = plain;
        }
        return plain;
    }

    /// <summary>
    /// Object, interface and abstract fields are let through because only the value can tell. A
    /// concrete class without [Serializable] is refused by its declared type, even when the value
    /// is of a subclass that has it.
    /// </summary>
    private static bool IsCopyableFieldType(Type t) =>
        t == typeof(Entity) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) ||
        t.IsArray || IsGenericList(t) || IsDeepClass(t) || t == typeof(object) || t.IsInterface || t.IsAbstract;

    private static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsDeepClass(Type t)
    {
        if (!_deepClassCache.TryGetValue(t, out var deep))
        {
            // The attribute is not inherited, so each subclass needs its own. The namespace test
            // keeps out framework classes that carry it, such as Dictionary; List<T> is handled
            // before this by IsGenericList.
            deep = t.IsClass && !t.IsArray && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false) && !IsPlain(t) &&
                   !typeof(Component).IsAssignableFrom(t) && t != typeof(Entity) && t != typeof(Transform) &&
                   t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
            _deepClassCache[t] = deep;
        }
        return deep;
    }
}
