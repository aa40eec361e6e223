/*
 * Checks the bridge between the engine and its host in both directions. Outbound, a Call on the
 * player's current activity runs the matching method of the attached object at once. Inbound, Send
 * names an object, a method and one string, and the call waits for the next World.Frame. Small
 * recording classes keep what arrived, so the tests can compare both content and order.
 */
using ARPreview.Engine.Core;
using ARPreview.Engine.Host;
using ARPreview.Engine.Logging;

namespace ARPreview.Engine.Tests.Host;

public sealed class HostBridgeTests
{
    /// <summary>
    /// The tests reach these methods through strings, so renaming one or changing a parameter type
    /// breaks the lookup.
    /// </summary>
    public sealed class Activity
    {
        public readonly List<string> Calls = [];
        public void putModle() => Calls.Add("putModle");
        public void hideAsset(string id) => Calls.Add("hideAsset " + id);
        public void initOpenGL(float w, float h) => Calls.Add($"initOpenGL {w} {h}");
        public void setCameraRenderTextureID(int id) => Calls.Add($"tex {id}");
    }

    private sealed class Receiver : Component
    {
        public readonly List<string> Got = [];
        public void SetSelectedAsset(string id) => Got.Add("select " + id);
        public void CancelSelect() => Got.Add("cancel");
        /// <summary>
        /// Stands for a receiver that fails, to show that its exception ends in the log and not in
        /// the caller of Frame.
        /// </summary>
        public void Fail(string _) => throw new FormatException("bad");
    }

    private sealed class Lines : ILogSink
    {
        public readonly List<string> All = [];
        /// <summary>
        /// The level comes first, so tests can tell warnings from exceptions by how a line starts.
        /// </summary>
        public void Write(LogLevel level, string text) => All.Add(level + " " + text);
    }

    [Fact]
    public void Outbound_calls_find_methods_by_name_and_argument_kinds()
    {
        var world = new World(10, 10);
        var activity = new Activity();
        world.Host.AttachActivity(activity);
        var calls = new List<OutboundCall>();
        // Records each call that the bridge reports, in order, so calls[1] below is the hideAsset
        // call.
        world.Host.Outbound += calls.Add;
        var jo = world.Host.GetPlayerClass().GetStatic(HostClass.CurrentActivityField)!;
        jo.Call("putModle");
        jo.Call("hideAsset", "chair:0.1:1.5");
        jo.Call("initOpenGL", 540f, 960f);
        jo.Call("setCameraRenderTextureID", 3);
        Assert.Equal(["putModle", "hideAsset chair:0.1:1.5", "initOpenGL 540 960", "tex 3"], activity.Calls);
        Assert.Equal(4, world.Host.OutboundCount);
        Assert.Equal("hideAsset", calls[1].Method);

        Assert.Throws<HostCallException>(() => jo.Call("missing"));
        // The whole numbers 540 and 960 are ints, and the bridge does not widen them to the float
        // parameters.
        Assert.Throws<HostCallException>(() => jo.Call("initOpenGL", 540, 960));
        Assert.Throws<HostCallException>(() => jo.Call("putModle", "extra"));
        Assert.Throws<HostCallException>(() => world.Host.GetPlayerClass().GetStatic("other"));
        // The failed calls above must not raise the count.
        Assert.Equal(4, world.Host.OutboundCount);
    }

    [Fact]
    public void Inbound_calls_run_between_frames_on_the_named_object()
    {
        var world = new World(10, 10);
        var lines = new Lines();
        world.Log.AddSink(lines);
        var receiver = world.CreateObject("WorldARController").AddComponent<Receiver>();
        world.Host.Send("WorldARController", "SetSelectedAsset", "chair:0.2");
        // CancelSelect takes no parameter, yet the call still reaches it and the string is
        // dropped.
        world.Host.Send("WorldARController", "CancelSelect", "ignored");
        // Send only queues; nothing may run before the next frame.
        Assert.Empty(receiver.Got);
        world.Frame(0.1f);
        Assert.Equal(["select chair:0.2", "cancel"], receiver.Got);

        world.Host.Send("WorldARController", "NoSuchOperation", "");
        world.Host.Send("Nobody", "SetSelectedAsset", "x");
        world.Host.Send("WorldARController", "Fail", "x");
        world.Frame(0.1f);
        // One warning is for the unknown method and one for the unknown object. The sink has
        // listened from the start, so this also shows that the two earlier calls gave none.
        Assert.Equal(2, lines.All.Count(l => l.StartsWith("Warning", StringComparison.Ordinal)));
        Assert.Single(lines.All, l => l.StartsWith("Exception FormatException", StringComparison.Ordinal));
    }

    [Fact]
    public void Inbound_calls_skip_inactive_objects()
    {
        var world = new World(10, 10);
        var obj = world.CreateObject("Toast");
        var receiver = obj.AddComponent<Receiver>();
        // The object is inactive before the call is sent and stays so when the frame delivers it.
        obj.SetActive(false);
        world.Host.Send("Toast", "CancelSelect", "");
        world.Frame(0.1f);
        Assert.Empty(receiver.Got);
        // The skipped call is not silent: it leaves one warning.
        Assert.Equal(1, world.Log.WarningCount);
    }
}
