using System.Globalization;
using System.Xml;
using ARPreview.Engine.Files;

namespace ARPreview.App.Scripting;

/// <summary>
/// The outcome of a script's <c>expect</c> lines for <c>--report</c>: a JUnit XML file, one test case per
/// <c>expect</c> named <c>line N: the line</c> with a <c>failure</c> element when it failed and a <c>skipped</c>
/// element when the run ended before it; or, for <c>-</c>, a summary on standard output. The file is opened when
/// the run starts, so that a report that cannot be written stops the run before its first frame; it is written
/// beside its path and moved there when complete, so an older report stays whole until the new one is.
/// </summary>
internal sealed class ScriptReport : IDisposable
{
    public const string ToStandardOutput = "-";

    private readonly PendingFile? _file;
    private readonly string _suiteName;
    private bool _written;

    private ScriptReport(PendingFile? file, string suiteName)
    {
        _file = file;
        _suiteName = suiteName;
    }

    /// <summary>Opens the report named by <c>--report</c>, or gives null when there is none.</summary>
    public static ScriptReport? Open(Cli.RunOptions options)
    {
        if (options.ReportFile is not { } path) return null;
        string suite = options.ScriptFile is null ? "script" : Path.GetFileName(options.ScriptFile);
        if (path == ToStandardOutput) return new ScriptReport(null, suite);
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            return new ScriptReport(PendingFile.Create(path), suite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new Cli.UsageException($"--report '{path}' cannot be written: {e.Message}");
        }
    }

    /// <summary>Writes the outcome of every <c>expect</c> of the script, checked or not.</summary>
    public void Write(HostScript script, ScriptChecks checks, TextWriter output, double seconds)
    {
        var cases = Cases(script, checks);
        if (_file is null)
        {
            WriteSummary(cases, output);
            return;
        }
        if (_written) return;
        WriteJUnit(cases, _file.Stream, _suiteName, seconds);
        _file.Commit();
        _written = true;
    }

    /// <summary>Each expect of the script with its result, or null when the run did not get to it.</summary>
    private static List<(ExpectCommand Command, ExpectResult? Result)> Cases(HostScript script, ScriptChecks checks)
    {
        var results = checks.Results.ToDictionary(r => r.Line);
        return [.. script.Commands.OfType<ExpectCommand>().Select(c => (c, results.GetValueOrDefault(c.Line)))];
    }

    public static string CaseName(ExpectCommand command) => $"line {command.Line}: {command.Text}";

    private static void WriteSummary(List<(ExpectCommand Command, ExpectResult? Result)> cases, TextWriter output)
    {
        int failed = 0, skipped = 0;
        foreach (var (command, result) in cases)
        {
            if (result is null)
            {
                skipped++;
                output.WriteLine($"not reached  {CaseName(command)}");
            }
            else if (!result.Passed)
            {
                failed++;
                output.WriteLine($"FAILED       {CaseName(command)}: expected {result.Expected}; actual {result.Actual}");
            }
        }
        int passed = cases.Count - failed - skipped;
        output.WriteLine($"{cases.Count} expects: {passed} passed, {failed} failed, {skipped} not reached");
        output.Flush();
    }

    private static void WriteJUnit(List<(ExpectCommand Command, ExpectResult? Result)> cases, Stream stream, string suiteName, double seconds)
    {
        int failures = cases.Count(c => c.Result is { Passed: false }), skipped = cases.Count(c => c.Result is null);
        string time = seconds.ToString("0.000", CultureInfo.InvariantCulture);
        using var xml = XmlWriter.Create(stream, new XmlWriterSettings { Indent = true, Encoding = new System.Text.UTF8Encoding(false), CloseOutput = false });
        xml.WriteStartDocument();
        xml.WriteStartElement("testsuites");
        xml.WriteAttributeString("name", "arpreview");
        xml.WriteAttributeString("tests", cases.Count.ToString(CultureInfo.InvariantCulture));
        xml.WriteAttributeString("failures", failures.ToString(CultureInfo.InvariantCulture));
        xml.WriteAttributeString("errors", "0");
        xml.WriteAttributeString("skipped", skipped.ToString(CultureInfo.InvariantCulture));
        xml.WriteAttributeString("time", time);
        xml.WriteStartElement("testsuite");
        xml.WriteAttributeString("name", suiteName);
        xml.WriteAttributeString("tests", cases.Count.ToString(CultureInfo.InvariantCulture));
        xml.WriteAttributeString("failures", failures.ToString(CultureInfo.InvariantCulture));
        xml.WriteAttributeString("errors", "0");
        xml.WriteAttributeString("skipped", skipped.ToString(CultureInfo.InvariantCulture));
        xml.WriteAttributeString("time", time);
        xml.WriteAttributeString("timestamp", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
        foreach (var (command, result) in cases)
        {
            xml.WriteStartElement("testcase");
            xml.WriteAttributeString("name", XmlSafe(CaseName(command)));
            xml.WriteAttributeString("classname", suiteName);
            xml.WriteAttributeString("time", "0");
            if (result is null)
            {
                xml.WriteStartElement("skipped");
                xml.WriteAttributeString("message", "the run ended before this line");
                xml.WriteEndElement();
            }
            else if (!result.Passed)
            {
                xml.WriteStartElement("failure");
                xml.WriteAttributeString("message", XmlSafe($"expected {result.Expected}; actual {result.Actual}"));
                xml.WriteAttributeString("type", "expect");
                xml.WriteString(XmlSafe($"line {result.Line}: {result.Text}\nexpected: {result.Expected}\nactual:   {result.Actual}\n"));
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
        }
        xml.WriteEndElement();
        xml.WriteEndElement();
        xml.WriteEndDocument();
    }

    /// <summary>The text with each character that XML cannot hold (control characters, broken surrogates) as U+FFFD.</summary>
    private static string XmlSafe(string text)
    {
        var safe = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                safe.Append(c).Append(text[++i]);
            }
            else
            {
                safe.Append(XmlConvert.IsXmlChar(c) ? c : '\uFFFD');
            }
        }
        return safe.ToString();
    }

    public void Dispose() => _file?.Dispose();
}
