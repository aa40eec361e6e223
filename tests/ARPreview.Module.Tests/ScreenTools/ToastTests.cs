/*
 * Drives a toast component on a root object with an image child and a text child. The constructor
 * builds this small scene and runs one frame, so a test begins with the component already started.
 * The timed tests then call ShowToast, advance the world in fixed steps and compare the active
 * flags of all three objects at once.
 */
using ARPreview.Engine.Core;
using ARPreview.Engine.UI;
using Common;

namespace ARPreview.Module.Tests.ScreenTools;

public sealed class ToastTests
{
    // 1/8 s frames: 1.5 s is exactly 12 frames.
    private const float Step = 0.125f;

    private readonly World _world = new(540, 960);
    private readonly Toast _toast;
    private readonly SceneObject _image;
    private readonly Text _text;

    public ToastTests()
    {
        var root = _world.CreateObject("ToastPanel");
        _image = _world.CreateObject("Image", root.Transform);
        _image.AddComponent<Image>();
        _text = _world.CreateObject("Text", root.Transform).AddComponent<Text>();
        _text.Value = "scene text";
        _toast = root.AddComponent<Toast>();
        Frames(1);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) _world.Frame(Step);
    }

    private bool[] Shown() => [_toast.SceneObject.ActiveSelf, _image.ActiveSelf, _text.SceneObject.ActiveSelf];

    [Fact]
    public void The_toast_is_hidden_from_its_start()
    {
        Assert.Equal([false, false, false], Shown());
    }

    [Theory]
    [InlineData("Photo saved")]
    [InlineData("")]
    public void A_message_shows_the_toast_for_one_and_a_half_seconds(string message)
    {
        _toast.ShowToast(message);
        Assert.Equal([true, true, true], Shown());
        Assert.Equal(message, _text.Value);

        // Eleven frames make 1.375 s, just short of the limit; the twelfth reaches 1.5 s and hides
        // all three.
        Frames(11);
        Assert.Equal([true, true, true], Shown());
        Frames(1);
        Assert.Equal([false, false, false], Shown());
    }

    [Fact]
    public void A_second_message_replaces_the_text_and_restarts_the_time()
    {
        _toast.ShowToast("first");
        Frames(8);
        _toast.ShowToast("second");
        Assert.Equal("second", _text.Value);

        // One second had already passed under the first message, so without a restart the toast
        // would vanish 4 frames from here, not 12.
        Frames(11);
        Assert.Equal([true, true, true], Shown());
        Frames(1);
        Assert.Equal([false, false, false], Shown());
        Assert.False(_toast.IsCallPending("_Hide"));
    }
}
