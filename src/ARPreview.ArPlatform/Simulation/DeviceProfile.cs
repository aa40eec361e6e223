using System.Text.Json;

namespace ARPreview.ArPlatform;

/// <summary>
/// What the simulated phone can do: AR service availability, the answers of its install requests,
/// the camera permission and the failures of session set-up. Read from JSON (see assets/devices).
/// </summary>
public sealed class DeviceProfile
{
    public const string DefaultName = "ok";

    /// <summary>The profiles shipped under assets/devices, one file "NAME.json" each.</summary>
    public static readonly IReadOnlyList<string> ShippedNames =
    [
        "ok",
        "no-ar-service",
        "install-then-ok",
        "install-declined",
        "install-timeout",
        "install-device-incompatible",
        "install-system-incompatible",
        "permission-ask",
        "permission-revoked",
        "create-device-incompatible",
        "create-too-old",
        "create-not-installed",
        "config-unsupported",
    ];

    public DeviceProfile(
        string name,
        int availability,
        IReadOnlyList<ArInstallOutcome> installOutcomes,
        bool cameraPermissionGranted,
        int revokePermissionAfterResumes,
        ArCreateFailure createFailure,
        bool configurationSupported,
        IReadOnlySet<ArOperation> fatalOperations)
    {
        Name = name;
        Availability = availability;
        InstallOutcomes = installOutcomes.Count > 0 ? installOutcomes : [ArInstallOutcome.Installed];
        CameraPermissionGranted = cameraPermissionGranted;
        RevokePermissionAfterResumes = revokePermissionAfterResumes;
        CreateFailure = createFailure;
        ConfigurationSupported = configurationSupported;
        FatalOperations = fatalOperations;
    }

    /// <summary>The profile of a phone on which everything works and the camera permission is granted.</summary>
    public static DeviceProfile Default { get; } = new(DefaultName, 1, [ArInstallOutcome.Installed], true, 0, ArCreateFailure.None, true, new HashSet<ArOperation>());

    public string Name { get; }

    /// <summary>The answer of the availability check; bit 0 is the on-device AR service.</summary>
    public int Availability { get; }

    /// <summary>The answers of the install requests in order; the last one repeats.</summary>
    public IReadOnlyList<ArInstallOutcome> InstallOutcomes { get; }

    /// <summary>Whether the app holds the camera permission when it starts.</summary>
    public bool CameraPermissionGranted { get; }

    /// <summary>
    /// After this many successful session resumes the user withdraws the camera permission, once;
    /// every later resume is refused until the permission is granted again. 0: never.
    /// </summary>
    public int RevokePermissionAfterResumes { get; }

    public ArCreateFailure CreateFailure { get; }

    /// <summary>Whether configuring the session succeeds.</summary>
    public bool ConfigurationSupported { get; }

    /// <summary>Operations that fail with <see cref="ArFatalException"/>, for testing the callers' error path.</summary>
    public IReadOnlySet<ArOperation> FatalOperations { get; }

    /// <summary>The largest device profile read: far more than 64 install answers and operations take.</summary>
    public const long MaxFileBytes = 1L * 1024 * 1024;

    /// <summary>
    /// Reads a device profile of at most <see cref="MaxFileBytes"/>; every problem, also an unreadable file, is a
    /// <see cref="SimulationFileFormatException"/>. The caller names a regular file (a pipe would block the read).
    /// </summary>
    public static DeviceProfile Load(string path) => SimulationFile.Load(path, MaxFileBytes, "Device profile", ParseCore);

    public static DeviceProfile Parse(string json) => SimulationFile.Parse(json, "Device profile", ParseCore);

    private static DeviceProfile ParseCore(string json)
    {
        const string path = "device";
        using JsonDocument document = JsonFields.ParseDocument(json);
        JsonElement root = document.RootElement;
        JsonFields.RequireObject(root, path);
        string name = JsonFields.OptionalString(root, "name", path) ?? "device";
        int availability = JsonFields.OptionalInt(root, "availability", path, 1, 0, int.MaxValue);

        var install = new List<ArInstallOutcome>();
        List<JsonElement> installItems = JsonFields.Array(root, "install", path, 64);
        for (int i = 0; i < installItems.Count; i++)
        {
            install.Add(ParseInstallOutcome(installItems[i], $"{path}.install[{i}]"));
        }

        string permission = JsonFields.OptionalString(root, "cameraPermission", path) ?? "granted";
        bool granted = permission switch
        {
            "granted" => true,
            "ask" => false,
            _ => throw new JsonFormatProblem($"{path}.cameraPermission must be granted or ask, not '{permission}'"),
        };
        int revokeAfter = JsonFields.OptionalInt(root, "revokePermissionAfterResumes", path, 0, 0, 1_000_000);

        string create = JsonFields.OptionalString(root, "createFailure", path) ?? "none";
        ArCreateFailure createFailure = create switch
        {
            "none" => ArCreateFailure.None,
            "device-not-compatible" => ArCreateFailure.DeviceNotCompatible,
            "service-too-old" => ArCreateFailure.ServiceTooOld,
            "service-not-installed" => ArCreateFailure.ServiceNotInstalled,
            _ => throw new JsonFormatProblem($"{path}.createFailure must be none, device-not-compatible, service-too-old or service-not-installed, not '{create}'"),
        };

        bool configurationSupported = JsonFields.OptionalBool(root, "configurationSupported", path, true);

        var fatal = new HashSet<ArOperation>();
        List<JsonElement> fatalItems = JsonFields.Array(root, "fatalOperations", path, 64);
        for (int i = 0; i < fatalItems.Count; i++)
        {
            fatal.Add(ParseOperation(fatalItems[i], $"{path}.fatalOperations[{i}]"));
        }

        return new DeviceProfile(name, availability, install, granted, revokeAfter, createFailure, configurationSupported, fatal);
    }

    private static ArInstallOutcome ParseInstallOutcome(JsonElement item, string path)
    {
        string? text = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
        return text switch
        {
            "installed" => ArInstallOutcome.Installed,
            "install-requested" => ArInstallOutcome.InstallRequested,
            "server-timeout" => ArInstallOutcome.ServerTimeout,
            "device-not-compatible" => ArInstallOutcome.DeviceNotCompatible,
            "system-not-compatible" => ArInstallOutcome.SystemNotCompatible,
            "user-declined" => ArInstallOutcome.UserDeclined,
            _ => throw new JsonFormatProblem($"{path} must be one of installed, install-requested, server-timeout, device-not-compatible, system-not-compatible, user-declined"),
        };
    }

    private static ArOperation ParseOperation(JsonElement item, string path)
    {
        string? text = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
        return text switch
        {
            "install" => ArOperation.Install,
            "create" => ArOperation.Create,
            "configure" => ArOperation.Configure,
            "resume" => ArOperation.Resume,
            "set-camera-texture" => ArOperation.SetCameraTexture,
            "set-display-geometry" => ArOperation.SetDisplayGeometry,
            "update" => ArOperation.Update,
            "pause" => ArOperation.Pause,
            "stop" => ArOperation.Stop,
            _ => throw new JsonFormatProblem($"{path} must be one of install, create, configure, resume, set-camera-texture, set-display-geometry, update, pause, stop"),
        };
    }
}
