using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ringhold.Engine;

/// <summary>A non-public component field that is laid out with the object and copied with it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SettingAttribute : Attribute;

/// <summary>A public field that is runtime state: a copy starts with the field's initial value.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotCopiedAttribute : Attribute;

/// <summary>
/// A component whose settings hold an object the copy shares with the original (a renderer's
/// look), which each of them makes its own before changing it: told when it has been copied.
/// </summary>
internal interface ISharedSettings
{
    void Shared();
}

/// <summary>
/// Deep copies of object hierarchies. A copied component is a new instance (its field initialisers
/// run) that takes over the original's settings: public fields, fields marked
/// <see cref="SettingAttribute"/> and public read-write auto-properties. A reference that points
/// into the copied hierarchy (an object, a transform, a component, or one inside a list or array)
/// is re-pointed at its copy; any other reference keeps pointing where it did. Runtime state built
/// at creation is not copied: the copy builds its own when it is created.
/// </summary>
internal static class ObjectCopier
{
    // Asked for every component copied, from every world's thread: read without a lock.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldsOfClass> FieldCache = new();

    // The maps and pair lists of copies being made on this thread: a copy's creation calls may
    // make copies of their own, so each copy takes one and gives it back once it is done.
    [ThreadStatic] private static Stack<(Dictionary<object, object> Map, List<(Component From, Component To)> Pairs)>? t_scratch;

    public static SceneObject Copy(SceneObject original, World world, Transform? parent, bool worldPositionStays)
    {
        var scratch = t_scratch ??= new();
        var (map, pairs) = scratch.TryPop(out var kept) ? kept : (new Dictionary<object, object>(ReferenceEqualityComparer.Instance), new List<(Component From, Component To)>());
        try
        {
            return CopyWith(original, world, parent, worldPositionStays, map, pairs);
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            scratch.Push((map, pairs));
        }
    }

    private static SceneObject CopyWith(SceneObject original, World world, Transform? parent, bool worldPositionStays,
        Dictionary<object, object> map, List<(Component From, Component To)> pairs)
    {
        var copy = CopyTree(original, world, map, pairs);
        copy.Name = CloneName(original);
        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
            if (from is ISharedSettings shared)
            {
                shared.Shared();
            }
        }

        Place(copy, original, world, parent, worldPositionStays);

        foreach (var (_, to) in pairs)
        {
            world.Enrol(to);
        }
        foreach (var (_, to) in pairs)
        {
            if (!to.SceneObject.IsDestroyed)
            {
                world.Create(to);
            }
        }
        return copy;
    }

    // The copies of a template all take one name, made once rather than once a copy.
    [ThreadStatic] private static Dictionary<string, string>? t_cloneNames;

    private static string CloneName(SceneObject original)
    {
        if (original.World != null)
        {
            return original.Name + "(Clone)";
        }
        var names = t_cloneNames ??= new(StringComparer.Ordinal);
        if (!names.TryGetValue(original.Name, out var name))
        {
            names[original.Name] = name = original.Name + "(Clone)";
        }
        return name;
    }

    private static SceneObject CopyTree(SceneObject original, World world, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(original.Name, world, original.ComponentList.Count)
        {
            Tag = original.Tag,
            Layer = original.Layer,
        };
        if (!original.ActiveSelf)
        {
            copy.SetActiveSilently(false);
        }
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        foreach (var c in original.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            var cc = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().Name} cannot be copied"));
            cc.Enabled = c.Enabled;
            copy.AttachCopied(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        copy.Transform.ReserveChildren(original.Transform.ChildCount);
        foreach (var child in original.Transform.Children)
        {
            var childCopy = CopyTree(child.Owner, world, map, pairs);
            childCopy.Transform.SetParentRaw(copy.Transform);
            copy.Transform.AdoptCopy(childCopy.Transform);
        }
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        var fields = CopiedFields(from.GetType());
        fields.Plain?.Invoke(from, to);
        foreach (var f in fields.Referenced)
        {
            f.SetValue(to, Remap(f.GetValue(from), map));
        }
    }

    /// <summary>
    /// The copied fields of a class: those of a value type (nothing in them to re-point) are
    /// copied all at once by one method made for the class, so that copying them boxes nothing;
    /// the others are read, re-pointed and written one by one.
    /// </summary>
    private sealed record FieldsOfClass(Action<Component, Component>? Plain, FieldInfo[] Referenced);

    private static Action<Component, Component>? PlainCopier(Type type, List<FieldInfo> plain)
    {
        if (plain.Count == 0)
        {
            return null;
        }
        var method = new System.Reflection.Emit.DynamicMethod("CopyPlain_" + type.Name, null, [typeof(Component), typeof(Component)], typeof(ObjectCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var from = il.DeclareLocal(type);
        var to = il.DeclareLocal(type);
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
        il.Emit(System.Reflection.Emit.OpCodes.Stloc, from);
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
        il.Emit(System.Reflection.Emit.OpCodes.Stloc, to);
        foreach (var f in plain)
        {
            il.Emit(System.Reflection.Emit.OpCodes.Ldloc, to);
            il.Emit(System.Reflection.Emit.OpCodes.Ldloc, from);
            il.Emit(System.Reflection.Emit.OpCodes.Ldfld, f);
            il.Emit(System.Reflection.Emit.OpCodes.Stfld, f);
        }
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return method.CreateDelegate<Action<Component, Component>>();
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(Remap(array.GetValue(i), map), i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    copy.Add(Remap(item, map));
                }
                return copy;
            }
            default:
                return value;
        }
    }

    /// <summary>Puts a copy under its parent (or at the root) where the original stands, as a new copy is placed.</summary>
    internal static void Place(SceneObject copy, SceneObject original, World world, Transform? parent, bool worldPositionStays)
    {
        var worldPos = original.Transform.Position;
        var worldRot = original.Transform.Rotation;
        if (parent != null)
        {
            copy.Transform.SetParentRaw(parent);
            parent.AdoptCopy(copy.Transform);
            if (worldPositionStays)
            {
                copy.Transform.Position = worldPos;
                copy.Transform.Rotation = worldRot;
            }
        }
        else
        {
            world.AddRoot(copy);
            copy.Transform.LocalPosition = worldPos;
            copy.Transform.LocalRotation = worldRot;
        }
    }

    private static FieldsOfClass CopiedFields(Type type) => FieldCache.GetOrAdd(type, static type =>
    {
        var plain = new List<FieldInfo>();
        var referenced = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotCopiedAttribute)))
                {
                    continue;
                }
                if (f.IsPublic || f.IsDefined(typeof(SettingAttribute)) || IsPublicAutoPropertyField(t, f))
                {
                    (f.FieldType.IsValueType && !f.IsInitOnly ? plain : referenced).Add(f);
                }
            }
        }
        return new FieldsOfClass(PlainCopier(type, plain), referenced.ToArray());
    });

    private static bool IsPublicAutoPropertyField(Type declaring, FieldInfo f)
    {
        if (!f.IsDefined(typeof(CompilerGeneratedAttribute)) || !f.Name.StartsWith('<'))
        {
            return false;
        }
        var name = f.Name[1..f.Name.IndexOf('>')];
        var p = declaring.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return p is { CanRead: true, CanWrite: true } && p.GetSetMethod() != null && !p.IsDefined(typeof(NotCopiedAttribute));
    }
}
