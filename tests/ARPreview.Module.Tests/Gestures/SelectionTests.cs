/*
 * Checks which model a touch selects and that gestures without a usable start change nothing.
 * Models, a stray collider and a button are placed at known screen points, and GestureRig plays
 * taps, swipes and pinches there. A touch beginning on a control can still select the model
 * beneath it, but it never goes on to drag or turn that model.
 */
using System.Numerics;

namespace ARPreview.Module.Tests.Gestures;

public class SelectionTests
{
    private static readonly Vector2 A = new(270, 480);
    private static readonly Vector2 B = new(150, 480);
    private static readonly Vector2 Stray = new(400, 300);

    /// <summary>
    /// Each row lists the taps by name and the id expected to be selected at the end, null meaning
    /// none. Model C lies under the button, so tapping "button" selects C.
    /// </summary>
    public static TheoryData<string, string[], string?> TapSequences() => new()
    {
        { "a tap on a model selects it", ["A"], "A" },
        { "a tap on a second model moves the selection", ["A", "B"], "B" },
        { "a tap on the selected model changes nothing", ["A", "A"], "A" },
        { "a tap on empty space keeps the selection", ["A", "empty"], "A" },
        { "a tap on empty space selects nothing", ["empty"], null },
        { "a collider of no placed asset is a miss", ["A", "stray"], "A" },
        { "a tap on a control over a model selects the model", ["A", "button"], "C" },
    };

    [Theory]
    [MemberData(nameof(TapSequences))]
    public void Taps_select_models_and_only_the_selected_one_is_highlighted(string name, string[] taps, string? selected)
    {
        var rig = new GestureRig();
        var models = new[] { rig.AddModel("A", A), rig.AddModel("B", B), rig.AddModel("C", GestureRig.ButtonCenter) };
        // It sits on the asset layer and can be hit like a model, but has no placed asset to
        // select, so the tap counts as a miss.
        rig.AddStrayCollider(Stray);
        var places = new Dictionary<string, Vector2> { ["A"] = A, ["B"] = B, ["empty"] = GestureRig.EmptySpace, ["stray"] = Stray, ["button"] = GestureRig.ButtonCenter };

        foreach (var tap in taps) rig.Tap(places[tap]);

        Assert.True(selected == rig.Controller.selectedAsset?.assetId, $"{name}: selected {rig.Controller.selectedAsset?.assetId ?? "none"}");
        // Checks all three models, so a highlight left behind on A after moving to B fails; with
        // null expected, none may be highlighted.
        Assert.All(models, m => Assert.Equal(m.assetId == selected, m.IsHighlighted));
    }

    [Fact]
    public void A_gesture_that_begins_on_a_control_does_nothing_to_the_model_under_it()
    {
        var rig = new GestureRig();
        var model = rig.AddModel("C", GestureRig.ButtonCenter);
        var position = model.Transform.Position;
        var rotation = model.Transform.Rotation;

        // The finger leaves the button and travels across free space, yet the gesture stays
        // blocked because the place where it began decides.
        rig.Press(GestureRig.ButtonCenter, GestureRig.ButtonCenter + new Vector2(-100, -100), new Vector2(200, 500));

        Assert.Same(model, rig.Controller.selectedAsset);
        Assert.False(rig.Controller.isDrag || rig.Controller.isRotate);
        Assert.Equal(position, model.Transform.Position);
        Assert.Equal(rotation, model.Transform.Rotation);
        Assert.False(rig.PlaneRoot.ActiveSelf);
    }

    [Fact]
    public void With_nothing_selected_swipes_and_pinches_change_no_model()
    {
        var rig = new GestureRig();
        var model = rig.AddModel("A", A);
        var rotation = model.Transform.Rotation;
        var scale = model.Transform.LocalScale;

        // No tap comes first, so nothing is selected and this swipe has no model to turn.
        var finger = rig.Press(GestureRig.EmptySpace, GestureRig.EmptySpace + new Vector2(80, 40));
        rig.Frame(finger.Up());
        var first = new Finger(0);
        var second = new Finger(1);
        rig.Frame(first.Down(new Vector2(200, 700)), second.Down(new Vector2(300, 700)));
        // The distance grows from 100 to 300 pixels, which would triple the scale of a selected
        // model.
        rig.Frame(first.Hold(), second.MoveTo(new Vector2(500, 700)));

        Assert.Null(rig.Controller.selectedAsset);
        Assert.Equal(rotation, model.Transform.Rotation);
        Assert.Equal(scale, model.Transform.LocalScale);
    }
}
