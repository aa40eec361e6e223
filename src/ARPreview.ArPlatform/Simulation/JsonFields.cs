/*
 * Turns JSON text into checked C# values, and throws a JsonFormatProblem naming the offending
 * field as soon as one does not fit. A caller parses the text with ParseDocument, confirms the
 * root with RequireObject, then reads fields by name; those reads go through TryGet, which decides
 * what counts as absent. The path arguments only serve the messages and grow with the nesting, as
 * in device.install[2]. Elements handed out are views into the JsonDocument, so they must be used
 * before the caller disposes it.
 */
using System.Numerics;
using System.Text.Json;

namespace ARPreview.ArPlatform;

/// <summary>Reads typed fields of the room and device files, with messages that name the field at fault.</summary>
internal static class JsonFields
{
    /// <summary>
    /// Comments and trailing commas, which strict JSON refuses, are accepted. Nesting deeper than
    /// 32 levels makes the parser throw a JsonException, which ParseDocument converts.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
    };

    /// <summary>
    /// The caller owns the returned document and must dispose it.
    /// </summary>
    public static JsonDocument ParseDocument(string? json)
    {
        // Checked first because JsonDocument.Parse answers null with an ArgumentNullException,
        // which the catch below would let through.
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new JsonFormatProblem("the text is empty");
        }

        try
        {
            return JsonDocument.Parse(json, s_options);
        }
        catch (JsonException e)
        {
            throw new JsonFormatProblem($"not valid JSON ({e.Message})");
        }
    }

    /// <summary>
    /// Must run before fields are read from an element of unknown kind: TryGetProperty throws
    /// InvalidOperationException on a non-object, not a JsonFormatProblem.
    /// </summary>
    public static void RequireObject(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new JsonFormatProblem($"{path} must be a JSON object, not {Describe(element)}");
        }
    }

    /// <summary>
    /// An explicit null counts as absent, so "availability": null yields the fallback just as a
    /// missing field does. If a name occurs twice in the object, the last one is used.
    /// </summary>
    public static bool TryGet(JsonElement obj, string name, out JsonElement value)
    {
        if (obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null)
        {
            return true;
        }

        value = default;
        return false;
    }

    public static JsonElement Required(JsonElement obj, string name, string path)
    {
        if (!TryGet(obj, name, out JsonElement value))
        {
            throw new JsonFormatProblem($"{path}.{name} is missing");
        }

        return value;
    }

    public static string? OptionalString(JsonElement obj, string name, string path)
    {
        if (!TryGet(obj, name, out JsonElement value))
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw new JsonFormatProblem($"{path}.{name} must be a string, not {Describe(value)}");
        }

        return value.GetString();
    }

    /// <summary>
    /// Absent and null are both reported as missing; an empty string gets its own message, while
    /// one of only spaces passes.
    /// </summary>
    public static string RequiredString(JsonElement obj, string name, string path)
    {
        string? text = OptionalString(obj, name, path) ?? throw new JsonFormatProblem($"{path}.{name} is missing");
        if (text.Length == 0)
        {
            throw new JsonFormatProblem($"{path}.{name} must not be empty");
        }

        return text;
    }

    public static float Float(JsonElement value, string path)
    {
        // The kind is tested first because TryGetDouble throws on an element that is not a number.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double number))
        {
            throw new JsonFormatProblem($"{path} must be a number, not {Describe(value)}");
        }

        // Narrowing can overflow: 1e39 fits a double but becomes infinity as a float, so the
        // finite check has to follow the cast.
        float result = (float)number;
        if (!float.IsFinite(result))
        {
            throw new JsonFormatProblem($"{path} is out of range");
        }

        return result;
    }

    public static float OptionalFloat(JsonElement obj, string name, string path, float fallback) =>
        TryGet(obj, name, out JsonElement value) ? Float(value, $"{path}.{name}") : fallback;

    /// <summary>
    /// Both bounds are inclusive. The fallback is returned without a range check, so the caller
    /// must pass a sensible one.
    /// </summary>
    public static int OptionalInt(JsonElement obj, string name, string path, int fallback, int min, int max)
    {
        if (!TryGet(obj, name, out JsonElement value))
        {
            return fallback;
        }

        // TryGetInt32 answers false for fractions such as 1.5 and for values beyond an int such as
        // 3000000000, so both are refused here rather than rounded or wrapped.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int number))
        {
            throw new JsonFormatProblem($"{path}.{name} must be a whole number, not {Describe(value)}");
        }

        if (number < min || number > max)
        {
            throw new JsonFormatProblem($"{path}.{name} must be between {min} and {max}, not {number}");
        }

        return number;
    }

    public static bool OptionalBool(JsonElement obj, string name, string path, bool fallback)
    {
        if (!TryGet(obj, name, out JsonElement value))
        {
            return fallback;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new JsonFormatProblem($"{path}.{name} must be true or false, not {Describe(value)}"),
        };
    }

    /// <summary>
    /// Both counts are inclusive, and the length is checked before anything is allocated or
    /// converted.
    /// </summary>
    public static float[] Floats(JsonElement value, string path, int minCount, int maxCount)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new JsonFormatProblem($"{path} must be an array of numbers, not {Describe(value)}");
        }

        int count = value.GetArrayLength();
        if (count < minCount || count > maxCount)
        {
            string expected = minCount == maxCount ? $"{minCount}" : $"{minCount} to {maxCount}";
            throw new JsonFormatProblem($"{path} must hold {expected} numbers, not {count}");
        }

        var result = new float[count];
        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            result[i] = Float(item, $"{path}[{i}]");
            i++;
        }

        return result;
    }

    /// <summary>
    /// Floats enforces exactly three entries, so the indexes below exist.
    /// </summary>
    public static Vector3 Vector3(JsonElement obj, string name, string path)
    {
        float[] v = Floats(Required(obj, name, path), $"{path}.{name}", 3, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Vector2 PositiveVector2(JsonElement obj, string name, string path)
    {
        float[] v = Floats(Required(obj, name, path), $"{path}.{name}", 2, 2);
        RequirePositive(v, $"{path}.{name}");
        return new Vector2(v[0], v[1]);
    }

    public static Vector3 PositiveVector3(JsonElement obj, string name, string path)
    {
        float[] v = Floats(Required(obj, name, path), $"{path}.{name}", 3, 3);
        RequirePositive(v, $"{path}.{name}");
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>A colour as [r, g, b] or [r, g, b, a], each 0 to 1; opaque grey when absent.</summary>
    public static Vector4 Color(JsonElement obj, string name, string path)
    {
        if (!TryGet(obj, name, out JsonElement value))
        {
            return new Vector4(0.7f, 0.7f, 0.7f, 1f);
        }

        // Three or four entries pass; the range check then covers alpha too.
        float[] c = Floats(value, $"{path}.{name}", 3, 4);
        foreach (float channel in c)
        {
            if (channel < 0f || channel > 1f)
            {
                throw new JsonFormatProblem($"{path}.{name} channels must be between 0 and 1");
            }
        }

        // Without a fourth entry the colour is opaque: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
        return new Vector4(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
    }

    /// <summary>The entries of an optional array field (none when absent), at most <paramref name="maxCount"/>.</summary>
    public static List<JsonElement> Array(JsonElement obj, string name, string path, int maxCount)
    {
        var items = new List<JsonElement>();
        if (!TryGet(obj, name, out JsonElement value))
        {
            return items;
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new JsonFormatProblem($"{path}.{name} must be an array, not {Describe(value)}");
        }

        int count = value.GetArrayLength();
        if (count > maxCount)
        {
            throw new JsonFormatProblem($"{path}.{name} holds {count} entries; at most {maxCount} are allowed");
        }

        // Entries keep their file order but are not checked, so a null or wrongly typed one
        // reaches the caller, which must test its kind.
        items.AddRange(value.EnumerateArray());
        return items;
    }

    /// <summary>
    /// Zero is refused as well as negatives, including a tiny number such as 1e-50 that Float has
    /// narrowed to 0.
    /// </summary>
    private static void RequirePositive(float[] values, string path)
    {
        foreach (float v in values)
        {
            if (v <= 0f)
            {
                throw new JsonFormatProblem($"{path} must be positive in every component");
            }
        }
    }

    /// <summary>
    /// The last case covers JSON null, which TryGet filters out for fields but which can still
    /// arrive as an array entry, as in [1, null].
    /// </summary>
    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
