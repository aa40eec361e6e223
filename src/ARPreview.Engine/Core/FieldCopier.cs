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
            if (value is SceneObject or Component or Transform) value = map.RemapObject(value);
            field.SetValue(to, value);
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(Component); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.Name.Contains("k__BackingField", StringComparison.Ordinal) && !f.FieldType.IsValueType && f.FieldType != typeof(string)) continue;
                bool plain = f.FieldType.IsValueType || f.FieldType == typeof(string);
                if (plain || f.IsPublic) result.Add(f);
            }
        }
        return result.ToArray();
    });
}
