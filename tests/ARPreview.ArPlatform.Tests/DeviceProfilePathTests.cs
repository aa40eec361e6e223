/*
 * Drives the platform through a host's start-up once per device profile and compares the steps
 * reached with a table. StartUp does the work: it logs each step, and an ArException ends the run
 * with its type name as the last entry. The other tests check that the profile list agrees with
 * the asset folder, how repeated install requests are answered, and what a refused camera
 * permission blocks.
 */
using ARPreview.ArPlatform;

namespace ARPreview.ArPlatform.Tests;

/// <summary>Each shipped profile makes exactly its path of the host's start-up reachable.</summary>
public class DeviceProfilePathTests
{
    [Fact]
    public void Every_shipped_name_has_a_profile_file_that_loads_under_its_own_name()
    {
        foreach (string name in DeviceProfile.ShippedNames)
        {
            Assert.Equal(name, Fixtures.Profile(name).Name);
        }

        // The loop above finds a name without a file; this comparison finds a file without a name.
        // Both sides are sorted because the directory listing has no guaranteed order.
        string[] files = [.. Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "devices"), "*.json").Select(Path.GetFileNameWithoutExtension).Order()!];
        Assert.Equal(DeviceProfile.ShippedNames.Order(), files);
    }

    /// <summary>
    /// A host start-up: availability, install (the first request on the user's behalf, each later
    /// one not), permission (asked and granted when missing), then the five set-up steps and one
    /// update. Returns each step reached and, last, the failure kind that ended it, if any.
    /// </summary>
    private static List<string> StartUp(ArPlatform platform)
    {
        var steps = new List<string>();
        try
        {
            // Availability is a set of bits, so only the service bit is tested and other bits may
            // be set without changing the path.
            if ((platform.CheckAvailability() & ArPlatform.OnDeviceServiceBit) == 0)
            {
                steps.Add("no service");
                return steps;
            }

            platform.SelectService();
            ArInstallStatus install = platform.RequestInstall(userRequested: true);
            steps.Add(install.ToString());
            // Only an InstallRequested answer leads to a second request, so a device that is
            // already installed logs a single install step.
            if (install == ArInstallStatus.InstallRequested)
            {
                install = platform.RequestInstall(userRequested: false);
                steps.Add(install.ToString());
            }

            if (!platform.IsPermissionGranted(ArPlatform.CameraPermission))
            {
                ArPermissionRequest request = platform.RequestPermissions([ArPlatform.CameraPermission]);
                steps.Add(platform.Simulation.HasPendingPermission ? "permission pending" : "permission not pending");
                bool granted = false;
                // The completion is attached before the answer is given, and granted is read only
                // after the queued callbacks have run; read earlier, it would still be false.
                platform.AttachCompletion(request, result => granted = ArPermissionResult.IsAllGranted(result));
                platform.Simulation.AnswerPermission(true);
                platform.RunQueuedMainThreadCallbacks();
                steps.Add(granted ? "permission granted" : "permission refused");
            }

            platform.CreateSession();
            platform.Configure(new ArWorldTrackingConfig());
            platform.Resume();
            platform.SetCameraTextureAutomatically();
            platform.SetDisplayGeometry(540, 960);
            // Logged only once all five calls have returned, so a failure in any of them leaves
            // "set up" out, as in the create-too-old row: Installed, then the exception name.
            steps.Add("set up");
            // The session is resumed a second time without a pause; rows that end in Running
            // require this to succeed.
            platform.Resume();
            platform.Update();
            steps.Add(platform.Status.ToString());
        }
        catch (ArException e)
        {
            // Only ArException counts as an outcome of the path; any other exception escapes and
            // fails the test.
            steps.Add(e.GetType().Name);
        }

        return steps;
    }

    /// <summary>
    /// Each row pairs a profile name with the exact log StartUp must return, in order. Permission
    /// steps appear only where the camera permission is missing at the start, so permission-ask is
    /// the only row that has them.
    /// </summary>
    public static TheoryData<string, string[]> Paths => new()
    {
        { "ok", ["Installed", "set up", "Running"] },
        { "no-ar-service", ["no service"] },
        { "install-then-ok", ["InstallRequested", "Installed", "set up", "Running"] },
        { "install-declined", ["InstallRequested", nameof(ArUserDeclinedInstallationException)] },
        { "install-timeout", [nameof(ArServerTimeoutException)] },
        { "install-device-incompatible", [nameof(ArDeviceNotCompatibleException)] },
        { "install-system-incompatible", [nameof(ArSystemNotCompatibleException)] },
        { "permission-ask", ["Installed", "permission pending", "permission granted", "set up", "Running"] },
        { "permission-revoked", ["Installed", "set up", "Running"] },
        { "create-device-incompatible", ["Installed", nameof(ArDeviceNotCompatibleException)] },
        { "create-too-old", ["Installed", nameof(ArServiceTooOldException)] },
        { "create-not-installed", ["Installed", nameof(ArServiceNotInstalledException)] },
        { "config-unsupported", ["Installed", nameof(ArConfigurationNotSupportedException)] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_start_up_follows_the_profiles_path(string profile, string[] expected)
    {
        var platform = new ArPlatform(Fixtures.Profile(profile), Fixtures.LivingRoom(), 1, new RecordingSink());
        Assert.Equal(expected, StartUp(platform));
    }

    [Fact]
    public void The_install_flag_of_each_request_is_recorded_and_the_last_answer_repeats()
    {
        var platform = new ArPlatform(Fixtures.Profile("install-then-ok"), Fixtures.LivingRoom(), 1, new RecordingSink());
        Assert.Equal(ArInstallStatus.InstallRequested, platform.RequestInstall(true));
        Assert.True(platform.Simulation.LastInstallUserRequested);
        Assert.Equal(ArInstallStatus.Installed, platform.RequestInstall(false));
        Assert.False(platform.Simulation.LastInstallUserRequested);
        // The profile's outcomes are used up after two requests, so the third must get the last
        // one, Installed, again.
        Assert.Equal(ArInstallStatus.Installed, platform.RequestInstall(false));
        Assert.Equal(3, platform.Simulation.InstallRequestCount);
    }

    [Fact]
    public void A_refused_permission_leaves_the_camera_without_permission_and_no_session_can_resume()
    {
        var platform = new ArPlatform(Fixtures.Profile("permission-ask"), Fixtures.LivingRoom(), 1, new RecordingSink());
        ArPermissionRequest request = platform.RequestPermissions([ArPlatform.CameraPermission]);
        // Nullable so that a callback that never ran stays null, which Assert.False rejects just
        // as it rejects true.
        bool? granted = null;
        platform.AttachCompletion(request, result => granted = ArPermissionResult.IsAllGranted(result));
        platform.Simulation.AnswerPermission(false);
        platform.RunQueuedMainThreadCallbacks();
        Assert.False(granted);

        // Creating the session needs no permission; the refusal takes effect only at Resume.
        platform.CreateSession();
        Assert.Throws<ArCameraPermissionDeniedException>(platform.Resume);
    }
}
