/*
 * Writes calls through NoticeWriter, then compares the first line of the file with the exact
 * expected text and parses the lines as JSON.
 */
using System.Text.Json;
using ARPreview.App.Running;
using ARPreview.Engine.Host;

namespace ARPreview.App.Tests;

/// <summary>The notices file: one JSON object a line with the frame, the method and the arguments in order.</summary>
public sealed class NoticeFormatTests
{
    public static TheoryData<string, object[], string> Calls() => new()
    {
        { "putModle", [], """{"frame":12,"method":"putModle","args":[]}""" },
        { "hideAsset", ["chair:0.1:1.5"], """{"frame":12,"method":"hideAsset","args":["chair:0.1:1.5"]}""" },
        { "initOpenGL", [540f, 960f], """{"frame":12,"method":"initOpenGL","args":[540.0,960.0]}""" },
        { "initOpenGL", [0.25f, 1e-7f], """{"frame":12,"method":"initOpenGL","args":[0.25,1E-07]}""" },
        { "setCameraRenderTextureID", [3], """{"frame":12,"method":"setCameraRenderTextureID","args":[3]}""" },
        { "resumeAsset", ["say \"hi\"\n"], """{"frame":12,"method":"resumeAsset","args":["say \u0022hi\u0022\n"]}""" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_is_one_json_line(string method, object[] args, string expected)
    {
        using var folder = new TempFolder();
        string path = folder.File("notices.jsonl");
        // The inner block closes the writer before the file is read.
        using (var writer = new NoticeWriter(path))
        {
            writer.Write(new OutboundCall(12, method, args));
            // A second call shows that each record ends its own line and that an empty argument
            // list is accepted.
            writer.Write(new OutboundCall(13, "photoGraphOver", []));
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Equal(expected, lines[0]);
        using var parsed = JsonDocument.Parse(lines[0]);
        // Parsing proves the line is valid JSON, which the text comparison alone does not.
        Assert.Equal(args.Length, parsed.RootElement.GetProperty("args").GetArrayLength());
        Assert.Equal(13, JsonDocument.Parse(lines[1]).RootElement.GetProperty("frame").GetInt32());
    }
}
