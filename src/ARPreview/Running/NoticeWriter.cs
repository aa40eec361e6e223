using System.Buffers;
using System.Globalization;
using System.Text.Json;
using ARPreview.Engine.Host;

namespace ARPreview.App.Running;

/// <summary>
/// Writes every outbound host call as one JSON line: <c>{"frame":12,"method":"hideAsset","args":["chair:0.1:1.5"]}</c>.
/// Strings and ints are written as JSON strings and numbers; floats always with a fraction ("540.0").
/// </summary>
internal sealed class NoticeWriter : IDisposable
{
    private readonly Stream _stream;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _json;

    public NoticeWriter(string path)
    {
        try
        {
            _stream = ExclusiveOutputFile.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new Cli.UsageException($"--notices '{path}' cannot be written: {e.Message}");
        }
        _json = new Utf8JsonWriter(_buffer);
    }

    public void Write(OutboundCall call)
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        WriteCall(_json, call);
        _json.Flush();
        _stream.Write(_buffer.WrittenSpan);
        _stream.WriteByte((byte)'\n');
    }

    /// <summary>One call as a JSON object; the notices file and the host panel share this form.</summary>
    public static void WriteCall(Utf8JsonWriter json, OutboundCall call)
    {
        json.WriteStartObject();
        json.WriteNumber("frame", call.Frame);
        json.WriteString("method", call.Method);
        json.WriteStartArray("args");
        foreach (object argument in call.Arguments)
        {
            switch (argument)
            {
                case string s: json.WriteStringValue(s); break;
                case int i: json.WriteNumberValue(i); break;
                case float f when float.IsFinite(f): json.WriteRawValue(FormatFloat(f)); break;
                default: json.WriteNullValue(); break;
            }
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>A float in its shortest round-trip form, always with a fraction or exponent ("540.0", "0.25").</summary>
    public static string FormatFloat(float value)
    {
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? text : text + ".0";
    }

    public void Flush() => _stream.Flush();

    public void Dispose()
    {
        _json.Dispose();
        _stream.Dispose();
    }
}
