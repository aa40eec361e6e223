namespace ARPreview.App.Tests;

/// <summary>The simulated host tells every newly loaded AR scene where the bundles are, as a real host does when it opens the AR view.</summary>
[Collection(InProcessAppCollection.Name)]
public sealed class SavePathTests
{
    public static TheoryData<string, string, int> Reloads => new()
    {
        { "start-up", "", 1 },
        { "Components, then AR", "send ScenceManager LoadScence Components\nframes 3\nsend ScenceManager LoadScence AR\nframes 3", 1 },
        { "AR again", "send ScenceManager LoadScence AR\nframes 3", 1 },
        { "language restart", "", 1 },
        { "script empties the path", "send ScenceManager LoadScence AR\nframes 3\nsend ResourceManager SetSavePath", 0 },
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void A_model_can_be_placed_after_the_AR_scene_is_loaded_again(string reload, string commands, int placed)
    {
        using var run = new InProcessApp($"frames 5\n{commands}\nframes 2");
        while (run.Step()) { }
        if (reload == "language restart")
        {
            run.App.RestartInLanguage("German");
            run.App.Frame(run.App.Options.Step);
        }
        Assert.Equal("AR", run.App.World.ActiveSceneName);

        // Look down at the floor until planes are found, then ask for a chair.
        for (int i = 0; i < 30; i++)
        {
            run.App.Platform.Simulation.TurnDevice(0f, 1f);
            run.App.Frame(run.App.Options.Step);
        }
        for (int i = 0; i < 30; i++) run.App.Frame(run.App.Options.Step);
        run.App.World.Host.Send("WorldARController", "SetSelectedAsset", "chair");
        for (int i = 0; i < 10; i++) run.App.Frame(run.App.Options.Step);

        Assert.Equal(placed, run.App.Activity.ModelsPut);
    }
}
