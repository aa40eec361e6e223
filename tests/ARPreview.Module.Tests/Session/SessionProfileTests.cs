/*
 * Runs each table row through a fresh rig: load the named device profile, play the step words,
 * then compare the end state with the row. One table covers message, flags and platform status,
 * the other the error lines a path writes. A further test ties the first table to the list of
 * shipped profile names, so a new profile without a row fails. Only the end of a path is checked,
 * so a state along the way needs a row with shorter steps.
 */
using ARPreview.ArPlatform;

namespace ARPreview.Module.Tests.Session;

/// <summary>Every shipped device profile, driven through the app events of its path, ends in the message and flags of its state.</summary>
public class SessionProfileTests
{
    private const string CameraMessage = "This app require camera permission";

    /// <summary>profile, steps, errorMessage, isSessionCreated, isErrorHappendWhenInit, installRequested, isFirstConnect, platform session status.</summary>
    public static TheoryData<string, string, string?, bool, bool, bool, bool, ArSessionStatus> Paths => new()
    {
        { "ok", "frame", null, true, false, false, false, ArSessionStatus.Running },
        { "ok", "frame pause frame", null, true, false, false, false, ArSessionStatus.Paused },
        { "ok", "frame pause frame resume frame", null, true, false, false, false, ArSessionStatus.Running },
        { "no-ar-service", "frame pause resume frame", "This device does not support the AR service. Exit.", false, false, false, true, ArSessionStatus.None },
        { "install-timeout", "frame pause resume frame", "Network is not available, retry later!", false, false, false, true, ArSessionStatus.None },
        { "install-device-incompatible", "frame", "This Device does not support AR!", false, false, false, true, ArSessionStatus.None },
        { "install-system-incompatible", "frame", "This system version does not support AR!", false, false, false, true, ArSessionStatus.None },
        { "install-declined", "frame", null, false, false, true, true, ArSessionStatus.None },
        { "install-declined", "frame pause resume frame", "User decline installation right now, quit", false, false, true, true, ArSessionStatus.None },
        { "install-then-ok", "frame", null, false, false, true, true, ArSessionStatus.None },
        { "install-then-ok", "frame pause resume frame", null, true, false, true, false, ArSessionStatus.Running },
        { "permission-ask", "frame", null, false, false, false, false, ArSessionStatus.None },
        { "permission-ask", "frame grant frame", null, true, false, false, false, ArSessionStatus.Running },
        { "permission-ask", "frame deny frame", CameraMessage, false, false, false, false, ArSessionStatus.None },
        { "permission-ask", "frame deny frame pause resume frame settings pause resume frame", CameraMessage, false, false, false, false, ArSessionStatus.None },
        { "permission-revoked", "frame pause resume frame", CameraMessage, true, false, false, false, ArSessionStatus.Paused },
        { "permission-revoked", "frame pause resume frame settings pause resume frame", CameraMessage, true, false, false, false, ArSessionStatus.Running },
        { "create-device-incompatible", "frame pause resume frame", "This device does not support AR", false, true, false, false, ArSessionStatus.None },
        { "create-too-old", "frame", "This AR service is too old, please update", false, true, false, false, ArSessionStatus.None },
        { "create-not-installed", "frame", "This app depend on the AR service, please install it", false, true, false, false, ArSessionStatus.None },
        { "config-unsupported", "frame", "This config is not supported on this device, exit now.", false, true, false, false, ArSessionStatus.Created },
        { "config-unsupported", "frame pause resume frame", "This config is not supported on this device, exit now.", false, true, false, false, ArSessionStatus.Paused },
        { "ok", "frame quit", null, false, false, false, true, ArSessionStatus.Stopped },
        { "config-unsupported", "frame quit", "This config is not supported on this device, exit now.", false, true, false, true, ArSessionStatus.Stopped },
        { "install-then-ok", "frame pause resume frame quit", null, false, false, true, true, ArSessionStatus.Stopped },
    };

    /// <summary>
    /// Example: install-then-ok with "frame pause resume frame quit". The first start-up sets
    /// installRequested and stops at the installation; the resume asks again, connects and clears
    /// isFirstConnect. Quit clears isSessionCreated and sets isFirstConnect again, but leaves
    /// installRequested set, and the platform ends as Stopped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_path_ends_in_its_message_and_flags(
        string profile, string steps, string? message, bool created, bool hardError, bool installRequested, bool firstConnect, ArSessionStatus status)
    {
        var rig = SessionRig.OnProfile(profile).Run(steps);

        Assert.Equal(message, rig.Session.errorMessage);
        Assert.Equal(created, rig.Session.isSessionCreated);
        // True in the rows where the set-up fails, such as a failed create or an unsupported
        // config; install failures and permission refusals leave it false.
        Assert.Equal(hardError, rig.Session.isErrorHappendWhenInit);
        Assert.Equal(installRequested, rig.Session.installRequested);
        // Install failures end the start-up before connecting, so the flag is still true there. It
        // clears once the permission step returns, even when the user has yet to answer, and quit
        // sets it again.
        Assert.Equal(firstConnect, rig.Session.isFirstConnect);
        // The platform can hold a session while isSessionCreated is false: config-unsupported
        // leaves it Created after the first frame, then Paused after a pause and resume, because a
        // hard error blocks the resume.
        Assert.Equal(status, rig.Platform.Status);
        // Failures in these rows are handled by the session, so none may reach the engine's error
        // log.
        Assert.Equal(0, rig.World.Log.ExceptionCount);
    }

    [Fact]
    public void Every_shipped_profile_has_a_row()
    {
        // Several rows share a profile, so the names are reduced to a set first.
        var covered = Paths.Select(row => (string)row[0]).ToHashSet();

        Assert.All(DeviceProfile.ShippedNames, name => Assert.Contains(name, covered));
        // The name is passed as the failure message, so a missing JSON file is named in the
        // result.
        Assert.All(DeviceProfile.ShippedNames, name => Assert.True(File.Exists(SessionRig.DevicesFile(name)), name));
    }

    /// <summary>profile, steps, error log lines in order.</summary>
    public static TheoryData<string, string, string[]> ErrorLines => new()
    {
        { "ok", "frame pause resume frame", [] },
        { "no-ar-service", "frame", [] },
        { "install-timeout", "frame", [] },
        { "install-declined", "frame pause resume frame", [] },
        { "create-too-old", "frame", [] },
        { "config-unsupported", "frame pause resume", [] },
        { "permission-ask", "frame deny frame", ["connection failed because a needed permission was rejected."] },
    };

    [Theory]
    [MemberData(nameof(ErrorLines))]
    public void Only_the_permission_failures_write_error_lines(string profile, string steps, string[] expected)
    {
        var rig = SessionRig.OnProfile(profile).Run(steps);

        // Order and number of lines count too. An empty row can still have a message on screen:
        // no-ar-service sets one without logging an error.
        Assert.Equal(expected, rig.Log.Errors);
    }
}
