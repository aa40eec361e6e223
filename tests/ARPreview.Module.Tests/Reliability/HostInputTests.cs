/*
 * Sends SetSelectedAsset to the controller as a host would and judges the outcome by the collected
 * log lines. StartView has to come before Send, because the module holds no host handle until its
 * components have started.
 */
using ARPreview.App.Running;

namespace ARPreview.Module.Tests.Reliability;

/// <summary>Outside input that reaches paths and logs through the host bridge, on the whole headless app.</summary>
public sealed class HostInputTests
{
    [Fact]
    public void A_megabyte_asset_id_gives_log_lines_of_bounded_length()
    {
        using var driver = new AppDriver(seed: 1);
        var lines = new List<string>();
        driver.App.Log.LineWritten += lines.Add;
        driver.StartView();
        string id = "chair:" + new string('9', HostSequenceGenerator.HugeLength);
        driver.App.World.Host.Send("WorldARController", "SetSelectedAsset", id);
        driver.Frame();

        string selected = Assert.Single(lines, static l => l.StartsWith("I/SelectedID: chair:999", StringComparison.Ordinal));
        Assert.True(selected.Length < LogRouter.MaxLineLength + 100, $"a line of {selected.Length} characters");
        // The count covers the message without its "I/" prefix: 12 characters of label, 1,048,582
        // of id and 16 of ending make 1,048,610, less MaxLineLength.
        Assert.EndsWith($"({("SelectedID: " + id + " ,SplitLength: 2").Length - LogRouter.MaxLineLength} more characters)", selected, StringComparison.Ordinal);
        Assert.All(lines, static l => Assert.True(l.Length < LogRouter.MaxLineLength + 100));
    }

    /// <summary>
    /// The last name would resolve to chair inside the folder and is refused all the same. None
    /// contains a colon, so each reaches the bundle check whole once ":0:1" is split off.
    /// </summary>
    [Theory]
    [InlineData("../bundles/chair")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("sub\\chair")]
    [InlineData("chair/../chair")]
    public void A_bundle_name_that_leads_out_of_the_bundle_folder_is_refused(string name)
    {
        using var driver = new AppDriver(seed: 1);
        var lines = new List<string>();
        driver.App.Log.LineWritten += lines.Add;
        driver.StartView();
        driver.App.World.Host.Send("WorldARController", "SetSelectedAsset", name + ":0:1");
        driver.Frame();

        Assert.Contains("I/Bundle name rejected " + name, lines);
        Assert.Contains("I/LoadPrafab failed " + name, lines);
        Assert.Equal(0, driver.App.Activity.ModelsPut);
    }
}
