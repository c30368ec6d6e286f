using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Curbcut.Engine.Core;

/// <summary>
/// Deep copies of object trees: every object, its transform and its components with their field values.
/// References that point inside the copied tree (objects, transforms, components, also inside lists and
/// arrays) are remapped to the copy; references outside it are shared.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_copiedFields = new();

    public static GameObject Copy(World world, GameObject original, GameObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        GameObject copy = CopyTree(world, original, parent, map);
        foreach (KeyValuePair<object, object> pair in map.ToArray())
        {
            if (pair.Key is Component src)
            {
                CopyFields(src, (Component)pair.Value, map);
            }
        }
        return copy;
    }

    private static GameObject CopyTree(World world, GameObject src, GameObject? parent, Dictionary<object, object> map)
    {
        GameObject dst = src.RectTransform is null ? world.CreateObject(src.Name, parent) : world.CreateUiObject(src.Name, parent);
        dst.Tag = src.Tag;
        dst.SetActiveRaw(src.ActiveSelf);
        dst.Transform.CopyFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (Component c in src.ComponentList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            map[c] = clone;
            dst.AddComponent(clone);
        }
        for (int i = 0; i < src.ChildCount; i++)
        {
            CopyTree(world, src.GetChild(i), dst, map);
        }
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (FieldInfo f in CopiedFields(src.GetType()))
        {
            object? value = f.GetValue(src);
            f.SetValue(dst, Remap(value, map));
        }
    }

    /// <summary>
    /// The fields a copy of a component of <paramref name="type"/> takes, its own first, then its bases': found
    /// once per type, since asking for a type's fields and their attributes for every copied component took more
    /// than half of a chair's copy.
    /// </summary>
    private static FieldInfo[] CopiedFields(Type type) => s_copiedFields.GetOrAdd(type, static type =>
    {
        var fields = new List<FieldInfo>();
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
                | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType)
                {
                    continue;
                }
                if (f.GetCustomAttribute<NotCopiedAttribute>() is not null)
                {
                    continue;
                }
                fields.Add(f);
            }
        }
        return [.. fields];
    });

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        if (value is null || value is string || value.GetType().IsValueType)
        {
            return value;
        }
        if (map.TryGetValue(value, out object? mapped))
        {
            return mapped;
        }
        if (value is GameObject or Component or Transform)
        {
            return value;
        }
        if (value is Array array)
        {
            var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(Remap(array.GetValue(i), map), i);
            }
            return copy;
        }
        Type type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in (IList)value)
            {
                list.Add(Remap(item, map));
            }
            return list;
        }
        // Other references (clips, settings, delegates) are shared data.
        return value;
    }
}

/// <summary>Fields marked so are left at their constructed value in a copy (caches, runtime handles).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
