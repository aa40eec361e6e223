/*
 * Starts the in-process app in one language, restarts it in another and reads the language from a
 * dump before and after. The restart is followed by three frames before the second check, which
 * also requires the AR scene to be active again.
 */
using ARPreview.App.Cli;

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
        using var dump = run.Dump();
        return dump.RootElement.GetProperty("language").GetProperty("Language").GetString();
    }
}
