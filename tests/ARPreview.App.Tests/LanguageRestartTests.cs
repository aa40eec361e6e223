using System.Text.Json;
using ARPreview.App.Cli;
using ARPreview.App.Inspection;

namespace ARPreview.App.Tests;

/// <summary>The host panel's language button: the AR scene starts again in the next system language.</summary>
[Collection(InProcessAppCollection.Name)]
public sealed class LanguageRestartTests
{
    [Theory]
    [InlineData("English", "German")]
    [InlineData("German", "Japanese")]
    public void The_scene_is_built_again_in_the_new_language(string first, string second)
    {
        using var run = new InProcessApp("frames 5", new RunArguments { Language = first });
        while (run.Step()) { }
        Assert.Equal(first, Language(run));

        run.App.RestartInLanguage(second);
        for (int i = 0; i < 3; i++) run.App.Frame(run.App.Options.Step);

        Assert.Equal(second, Language(run));
        Assert.Equal("AR", run.App.World.ActiveSceneName);
    }

    private static string? Language(InProcessApp run)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream)) DumpWriter.Write(run.App, json);
        using var dump = JsonDocument.Parse(stream.ToArray());
        return dump.RootElement.GetProperty("language").GetProperty("Language").GetString();
    }
}
