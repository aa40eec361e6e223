/*
 * Gives a cloned component the settings of its source by reflection. Copy walks the field list
 * that FieldsOf builds once per type and caches, redirects scene references through the clone map,
 * and duplicates arrays and lists on the way. World.Instantiate creates the whole cloned tree
 * before copying fields, so references between its members can be mapped in either direction.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace ARPreview.Engine.Core;

/// <summary>Field-by-field copy of a component onto its clone (see <see cref="Component.CopyFrom"/>).</summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Copy(Component from, Component to, CloneMap map)
    {
        foreach (var field in FieldsOf(from.GetType()))
        {
            var value = field.GetValue(from);
            // Arrays also implement IList, so their case must come first. Null matches no type
            // pattern and is copied as null.
            value = value switch
            {
                SceneObject or Component or Transform => map.RemapObject(value),
                Array array => CopyArray(array, map),
                System.Collections.IList list when list.GetType().GetConstructor(Type.EmptyTypes) is not null => CopyList(list, map),
                _ => value,
            };
            field.SetValue(to, value);
        }
    }

    // Lists and arrays that are scene settings are copied element by element, so a clone never shares them.
    private static Array CopyArray(Array array, CloneMap map)
    {
        // Clone is shallow: elements still point at the source's objects until the loop remaps
        // them.
        var copy = (Array)array.Clone();
        for (int i = 0; i < copy.Length; i++)
        {
            if (copy.GetValue(i) is SceneObject or Component or Transform) copy.SetValue(map.RemapObject(copy.GetValue(i)!), i);
        }
        return copy;
    }

    private static System.Collections.IList CopyList(System.Collections.IList list, CloneMap map)
    {
        var copy = (System.Collections.IList)Activator.CreateInstance(list.GetType())!;
        foreach (var item in list) copy.Add(item is SceneObject or Component or Transform ? map.RemapObject(item) : item);
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        // Reflection omits a base class's private fields, so each level is read separately,
        // stopping before the fields Component itself declares.
        for (var c = t; c is not null && c != typeof(Component); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.Name.Contains("k__BackingField", StringComparison.Ordinal) && !f.FieldType.IsValueType && f.FieldType != typeof(string)) continue;
                bool plain = f.FieldType.IsValueType || f.FieldType == typeof(string);
                // A private int or string is copied; a private List is not, and the clone keeps
                // what its constructor set.
                if (plain || f.IsPublic) result.Add(f);
            }
        }
        return result.ToArray();
    });
}
