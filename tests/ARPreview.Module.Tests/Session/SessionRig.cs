using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using ARPreview.Engine.Rendering;
using ARPreview.Tests.Shared;
using Common;
using ArPlatformService = ARPreview.ArPlatform.ArPlatform;

namespace ARPreview.Module.Tests.Session;

/// <summary>A headless world with the simulated platform of one device profile and a session component on its object.</summary>
internal sealed class SessionRig
{
    public const float Step = 1f / 60f;

    private static readonly Room s_floor = Room.Parse("""
        {"name": "floor", "device": {"position": [0, 1.4, 0]},
         "surfaces": [{"name": "floor", "type": "horizontal-up", "label": "floor",
                       "center": [0, 0, 0], "size": [20, 20], "normal": [0, 1, 0]}]}
        """);

    private SessionRig(DeviceProfile profile, int width, int height)
    {
        World = new World(width, height, new NullDrawingDevice());
        Platform = new ArPlatformService(profile, s_floor, 1, Log);
        World.AddService<IArPlatform>(Platform);
        Session = World.CreateObject(nameof(SessionComponent)).AddComponent<SessionComponent>();
        Session.Config = new ArWorldTrackingConfig();
    }

    public World World { get; }

    public ArPlatformService Platform { get; }

    public RecordingLog Log { get; } = new();

    public SessionComponent Session { get; }

    /// <summary>A rig on a shipped device profile (assets/devices/NAME.json).</summary>
    public static SessionRig OnProfile(string name, int width = 540, int height = 960) =>
        new(DeviceProfile.Load(DevicesFile(name)), width, height);

    /// <summary>A rig on a profile written for the test (JSON, the shipped profiles' format).</summary>
    public static SessionRig OnProfileJson(string json) => new(DeviceProfile.Parse(json), 540, 960);

    public static string DevicesFile(string name) => Path.Combine(RepositoryFolders.Assets, "devices", name + ".json");

    public void Frame() => World.Frame(Step);

    /// <summary>
    /// Runs steps separated by spaces: frame, pause, resume, quit, grant / deny (the user answers the
    /// permission dialog), settings (the user grants the permission in the system settings).
    /// </summary>
    public SessionRig Run(string steps)
    {
        foreach (string step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "frame": Frame(); break;
                case "pause": World.RaiseAppPause(true); break;
                case "resume": World.RaiseAppPause(false); break;
                case "quit": World.RaiseAppQuit(); break;
                case "grant": Platform.Simulation.AnswerPermission(true); break;
                case "deny": Platform.Simulation.AnswerPermission(false); break;
                case "settings": Platform.Simulation.GrantPermission(); break;
                default: throw new ArgumentException($"unknown step '{step}'", nameof(steps));
            }
        }

        return this;
    }
}
