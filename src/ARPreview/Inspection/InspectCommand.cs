/*
 * Prints what a model file contains, as text for a reader or as JSON for a program. Run checks the
 * path, gets a ModelReport from ModelInspector and passes it to WriteText or WriteJson. Printing
 * starts only once the report is complete, so a missing or refused file leaves the output
 * untouched. The text form rounds its lengths and says "none" for an empty list, while the JSON
 * form keeps the numbers unrounded and writes an empty array.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ARPreview.App.Cli;
using ARPreview.Engine.Assets;

namespace ARPreview.App.Inspection;

/// <summary>
/// <c>arpreview inspect MODEL|BUNDLE [--json]</c>: what is in a model before it is placed, as text or as one JSON
/// object (meshes, triangles, vertices, materials, textures, animations, extensionsUsed, extensionsRequired, bounds,
/// warnings). A model the reader refuses is exit code 2 with one line naming the file and the reason.
/// </summary>
internal static class InspectCommand
{
    /// <summary>
    /// Returns ExitOk or throws. A missing file and a refused model both leave as UsageException;
    /// other exceptions from the inspector pass through unchanged.
    /// </summary>
    public static int Run(string path, bool json, TextWriter output)
    {
        // File.Exists is also false for a directory, so a folder gets this same message.
        if (!File.Exists(path)) throw new UsageException($"'{path}' does not exist");
        ModelReport report;
        try
        {
            report = ModelInspector.Inspect(path);
        }
        catch (BundlePackException e)
        {
            // A reason that spans several lines is joined with spaces, which keeps the message on
            // one line.
            throw new UsageException($"'{path}' cannot be inspected: {e.Message.ReplaceLineEndings(" ")}");
        }
        if (json) WriteJson(report, output);
        else WriteText(report, output);
        return CommandLineInterface.ExitOk;
    }

    /// <summary>
    /// At most three decimals and a decimal point under any system culture: 1.5 gives "1.5", 2
    /// gives "2" and 0.0004 gives "0".
    /// </summary>
    private static string Metres(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Formats a point with the same rounding, for example "(0, 1.5, -0.25)".
    /// </summary>
    private static string Point(Vector3 p) => $"({Metres(p.X)}, {Metres(p.Y)}, {Metres(p.Z)})";

    /// <summary>
    /// Every line is printed even when its list is empty, so the layout stays the same from model
    /// to model.
    /// </summary>
    private static void WriteText(ModelReport r, TextWriter output)
    {
        output.WriteLine($"{r.Name}: {r.Meshes} meshes, {r.Triangles} triangles, {r.Vertices} vertices");
        // A material without features is shown by its name alone; otherwise the features follow in
        // brackets, as in "Name (a, b)".
        output.WriteLine("materials: " + (r.Materials.Count == 0 ? "none" : string.Join("; ", r.Materials.Select(static m => m.Features.Count == 0 ? m.Name : $"{m.Name} ({string.Join(", ", m.Features)})"))));
        // The size is printed only when the width is above zero; otherwise the entry ends after
        // the format.
        output.WriteLine("textures: " + (r.Textures.Count == 0 ? "none" : string.Join("; ", r.Textures.Select(static t => t.Width > 0 ? $"{t.Index}: {t.Format} {t.Width}x{t.Height}" : $"{t.Index}: {t.Format}"))));
        output.WriteLine("animations: " + (r.Animations.Count == 0 ? "none" : string.Join("; ", r.Animations.Select(static a => $"{a.Name} {a.Seconds.ToString("0.##", CultureInfo.InvariantCulture)} s"))));
        output.WriteLine($"extensions used: {List(r.ExtensionsUsed)}; required: {List(r.ExtensionsRequired)}");
        output.WriteLine($"bounds: {Point(r.BoundsMin)} to {Point(r.BoundsMax)} m");
        // The size is read from the report and not worked out here from the bounds on the line
        // before.
        output.WriteLine($"size as placed: {Metres(r.Size.X)} x {Metres(r.Size.Y)} x {Metres(r.Size.Z)} m (width x height x depth)");
        output.WriteLine("warnings: " + (r.Warnings.Count == 0 ? "none" : string.Join("; ", r.Warnings)));
    }

    private static string List(IReadOnlyList<string> names) => names.Count == 0 ? "none" : string.Join(", ", names);

    /// <summary>
    /// Utf8JsonWriter produces bytes while the output takes text, so the object is built in memory
    /// and decoded at the end.
    /// </summary>
    private static void WriteJson(ModelReport r, TextWriter output)
    {
        using var stream = new MemoryStream();
        // The writer has to be disposed before the stream is read below, since disposing it
        // flushes the last bytes.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", r.Name);
            w.WriteNumber("meshes", r.Meshes);
            w.WriteNumber("triangles", r.Triangles);
            w.WriteNumber("vertices", r.Vertices);
            w.WriteStartArray("materials");
            foreach (var m in r.Materials)
            {
                w.WriteStartObject();
                w.WriteString("name", m.Name);
                w.WriteStartArray("features");
                foreach (string f in m.Features) w.WriteStringValue(f);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("textures");
            foreach (var t in r.Textures)
            {
                w.WriteStartObject();
                w.WriteNumber("index", t.Index);
                w.WriteString("format", t.Format);
                // Width and height are written as they stand, also when they are zero and the text
                // form leaves them out.
                w.WriteNumber("width", t.Width);
                w.WriteNumber("height", t.Height);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("animations");
            foreach (var a in r.Animations)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteNumber("seconds", a.Seconds);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            Names(w, "extensionsUsed", r.ExtensionsUsed);
            Names(w, "extensionsRequired", r.ExtensionsRequired);
            w.WriteStartObject("bounds");
            Vector(w, "min", r.BoundsMin);
            Vector(w, "max", r.BoundsMax);
            w.WriteEndObject();
            Names(w, "warnings", r.Warnings);
            w.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }

    /// <summary>
    /// An empty list gives an empty array, so a reader of the JSON can rely on the property being
    /// there.
    /// </summary>
    private static void Names(Utf8JsonWriter w, string property, IReadOnlyList<string> names)
    {
        w.WriteStartArray(property);
        foreach (string name in names) w.WriteStringValue(name);
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes the unrounded components in the order x, y, z.
    /// </summary>
    private static void Vector(Utf8JsonWriter w, string property, Vector3 v)
    {
        w.WriteStartArray(property);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }
}
