using System.Numerics;

namespace ARPreview.Module.Tests.Reliability;

/// <summary>
/// Seeded sequences of inbound host calls, real and garbage, interleaved with frames, touches (taps, drags,
/// pinches, and fingers held across other steps), phone motion, display turns, tracking loss, anchor stops and
/// pause and resume. Arguments come empty, blank, huge (1 MB), in other scripts,
/// with many colons, as NaN, infinities, negative and zero factors, and as paths that lead out of their folder.
/// </summary>
internal sealed class HostSequenceGenerator
{
    public const int HugeLength = 1024 * 1024;

    private static readonly string[] s_bundles = ["chair", "lamp", "picture", "plant", "rug", "sofa", "table", "missing", "Chair", "chair.bundle", "../bundles/chair", "/etc/passwd", "..", "", " "];

    private static readonly string[] s_factors =
    [
        "", " ", "0", "-0", "0.1", "0.5", "1.5", "-1", "-2.5", "2", "NaN", "nan", "Infinity", "-Infinity", "∞", "1e38", "3.5e38", "1e-45",
        "abc", "1,5", "٣", "+1", "0x10", "1_0", " 0.2 ",
    ];

    private static readonly string[] s_garbage =
    [
        "", " ", "\t \t", "NaN", "Infinity", "-Infinity", "-1", "0", "1e39", "true", "null", ":::::::::", "::", "chair::::::::::::::::1",
        "椅子:０.５:２", "🪑:1:1", "שלום", "e\u0301", "\u0000", "\u202Echair", "%s%s%n", "{0}{1}", "../../..", "C:\\Windows", "a\nb",
    ];

    // Weighted: the controller gets most of the calls, a scene switch (which wipes everything) few.
    private static readonly (string Object, int Weight, string[] Operations)[] s_receivers =
    [
        ("WorldARController", 55, ["SetSelectedAsset", "SetSelectedAsset", "SetSelectedAsset", "RemoveVisualizer", "RemoveAsset", "CancelSelect", "SetDeleteVisible", "ShowDeleteTip"]),
        ("ResourceManager", 10, ["SetSavePath", "LoadPrefab"]),
        ("PhotoGraph", 12, ["TakePhoto", "StartRecord", "RecordOver"]),
        ("PhotoPreview", 8, ["TakePhoto", "Return"]),
        ("ScenceManager", 3, ["LoadScence"]),
        ("Toast", 12, ["ShowToast"]),
    ];

    // Names a careless host might send: engine lifecycle and internal operations, near misses of real ones.
    private static readonly string[] s_wrongOperations =
    [
        "setselectedasset", "SetSelectedAsset ", "", "Start", "Update", "Awake", "OnDestroy", "ToString", "GetHashCode", "GetType",
        "PutModelIn", "InvisibleTip", "CheckAssetState", "IsAssetExist", "_Tick", "_DrawPlane", "NoticeAssetHide", "LoadAsset",
    ];

    private static readonly string[] s_wrongObjects = ["", " ", "worldarcontroller", "ARCamera", "Canvas", "SessionComponent", "Nope", "WorldARController\u0000"];

    private readonly Random _random;
    private readonly string _photoFolder;
    private readonly bool _garbage;
    private int _photos;

    /// <param name="garbage">Whether wrong names and hostile arguments are mixed in (off for a plain user's session).</param>
    public HostSequenceGenerator(int seed, string photoFolder, bool garbage = true)
    {
        _random = new Random(seed);
        _photoFolder = photoFolder;
        _garbage = garbage;
    }

    public List<UserStep> Sequence(int steps)
    {
        var sequence = new List<UserStep>(steps);
        for (int i = 0; i < steps; i++) sequence.Add(Next());
        return sequence;
    }

    public UserStep Next()
    {
        int roll = _random.Next(100);
        return roll switch
        {
            < 40 => Send(),
            < 50 => new FramesStep(1 + _random.Next(_random.Next(4) == 0 ? 90 : 8)),
            < 58 => new TapStep(TouchPoint()),
            < 65 => Drag(),
            < 68 => new PinchStep(Center(), 40 + _random.Next(200), 40 + _random.Next(300), 1 + _random.Next(12)),
            < 73 => new MoveStep(new Vector3(Small(0.08f), Small(0.04f), Small(0.08f)) * (_random.Next(12) == 0 ? 12f : 1f)),
            < 78 => new TurnStep(Small(6f) * (_random.Next(12) == 0 ? 15f : 1f), Small(3f)),
            < 81 => new TrackingStep(_random.Next(2) == 0),
            < 84 => new AnchorStopStep(_random.Next(8)),
            < 87 => new PauseStep(_random.Next(2) == 0),
            < 97 => HeldTouch(),
            _ => new DisplayStep(_random.Next(2) == 0),
        };
    }

    private SendStep Send()
    {
        if (_garbage && _random.Next(10) == 0)
        {
            string obj = _random.Next(2) == 0 ? Pick(s_wrongObjects) : Receiver().Object;
            return new SendStep(obj, Pick(s_wrongOperations), Garbage());
        }

        var (objectName, _, operations) = Receiver();
        string operation = Pick(operations);
        if (_garbage && _random.Next(8) == 0) return new SendStep(objectName, operation, Garbage());
        return new SendStep(objectName, operation, Argument(objectName, operation));
    }

    private string Argument(string objectName, string operation) => (objectName, operation) switch
    {
        ("WorldARController", "SetSelectedAsset") => AssetId(),
        ("WorldARController", "RemoveVisualizer") => _random.Next(4) == 0 ? "-1" : Pick(["0", "1", "2", "3", " 4 ", "+5", "6", "7", "12", "2147483648", "abc", ""]),
        ("WorldARController", "SetDeleteVisible") => Pick(["true", "false", "TRUE", " False ", "yes", "1", ""]),
        ("ResourceManager", "SetSavePath") => _garbage && _random.Next(5) == 0 ? Pick(["", " ", "/nonexistent", _photoFolder, App.Cli.ShippedAssets.Bundles + "/"]) : App.Cli.ShippedAssets.Bundles,
        ("ResourceManager", "LoadPrefab") => Pick(s_bundles),
        // The photo path is the host's own choice; the test keeps every one inside its own folder or unwritable.
        ("PhotoGraph", "TakePhoto") => PhotoPath(),
        ("ScenceManager", "LoadScence") => Pick(["AR", "AR", "Components", "", "ar", "Nope", "../AR"]),
        ("Toast", "ShowToast") => _garbage ? Garbage() : "Placed",
        _ => "",
    };

    private string AssetId()
    {
        string bundle = _random.Next(6) == 0 && _garbage ? Pick(s_bundles) : Pick(s_bundles[..7]);
        return _random.Next(4) switch
        {
            0 => bundle,
            1 => $"{bundle}:{Pick(s_factors)}",
            _ when !_garbage => $"{bundle}:{Pick(["0", "0.1", "0.2"])}:{Pick(["0.5", "1", "1.5"])}",
            _ => $"{bundle}:{Pick(s_factors)}:{Pick(s_factors)}" + (_random.Next(5) == 0 ? ":extra:fields" : ""),
        };
    }

    private string PhotoPath() => !_garbage ? Path.Combine(_photoFolder, $"photo{_photos++ % 4}.png") : _random.Next(6) switch
    {
        0 => "",
        1 => Path.Combine(_photoFolder, "no-such-folder", "photo.png"),
        2 => _photoFolder,
        3 => Path.Combine(_photoFolder, new string('p', 300) + ".png"),
        _ => Path.Combine(_photoFolder, $"photo{_photos++ % 4}.png"),
    };

    private string Garbage() => _random.Next(12) switch
    {
        0 => new string('x', HugeLength),
        1 => "chair:" + new string('9', HugeLength),
        2 => string.Concat(Enumerable.Repeat("chair:", 1 + _random.Next(2000))),
        _ => Pick(s_garbage),
    };

    private UserStep Drag()
    {
        // Drags that start on the placed models (screen centre), end on the delete zone, or turn from empty space.
        Vector2 from = _random.Next(3) == 0 ? TouchPoint() : Center();
        Vector2 to = _random.Next(3) == 0 ? new Vector2(270, 120) + new Vector2(Small(40f), Small(40f)) : TouchPoint();
        return new DragStep(from, to, 1 + _random.Next(20));
    }

    /// <summary>
    /// A finger held across other steps (ids above those of taps, drags and pinches): it goes down mostly on the
    /// placed models, moves, often onto the delete zone, and goes up or is cancelled, while host calls, tracking
    /// loss and display turns come between.
    /// </summary>
    private UserStep HeldTouch()
    {
        int id = HeldFingerIds[_random.Next(HeldFingerIds.Length)];
        return _random.Next(20) switch
        {
            < 8 => new HoldStep(id, _random.Next(3) == 0 ? TouchPoint() : Center()),
            < 15 => new HoldMoveStep(id, _random.Next(3) == 0 ? new Vector2(270, 120) + new Vector2(Small(40f), Small(40f)) : TouchPoint(), 1 + _random.Next(12)),
            < 18 => new ReleaseStep(id, Cancel: false),
            _ => new ReleaseStep(id, Cancel: true),
        };
    }

    /// <summary>The fingers a held touch uses: apart from the ones of taps, drags (0) and pinches (0, 1).</summary>
    public static readonly int[] HeldFingerIds = [5, 6];

    private Vector2 Center() => new(270 + Small(30f), 480 + Small(30f));

    private Vector2 TouchPoint() => _random.Next(3) == 0 ? Center() : new Vector2(_random.Next(-20, 560), _random.Next(-20, 980));

    private float Small(float scale) => (float)((_random.NextDouble() * 2) - 1) * scale;

    private (string Object, int Weight, string[] Operations) Receiver()
    {
        int roll = _random.Next(s_receivers.Sum(static r => r.Weight));
        foreach (var receiver in s_receivers)
        {
            if ((roll -= receiver.Weight) < 0) return receiver;
        }

        return s_receivers[0];
    }

    private T Pick<T>(T[] items) => items[_random.Next(items.Length)];
}
