/*
 * Turns the state of the running app into one note that tells the user how the AR session stands
 * and what to do next. SessionFacts.Of copies the needed values out of the app, its platform and
 * the two scene components, and SessionAdvice.For picks the note from that copy alone, so the
 * choice needs no live app. For tests its conditions from top to bottom and the first match wins,
 * which makes their order part of the logic. An error message from the session is passed on to
 * ForError, which weighs it against the other facts.
 */
using ARPreview.App.Running;
using ARPreview.ArPlatform;
using Common;
using Preview;

namespace ARPreview.App.Window;

/// <summary>How a note of the simulator reads: all is well, for information, needs the user, or failed.</summary>
internal enum NoteKind
{
    Ok,
    Info,
    Warning,
    Error,
}

/// <summary>
/// What the simulator tells the user about the session: one line for the status strip on the phone's frame, the
/// whole message for the panel, and the next step in words.
/// </summary>
internal readonly record struct SessionNote(NoteKind Kind, string Strip, string Message, string Next);

/// <summary>The facts that the session note is made from, read from the running app.</summary>
internal readonly record struct SessionFacts(
    string Scene,
    bool Paused,
    bool HasSession,
    bool Created,
    bool InstallRequested,
    string? Error,
    bool PermissionPending,
    bool PermissionGranted,
    ArSessionStatus Status,
    bool Tracking,
    bool LostByKey,
    int Planes,
    int Assets)
{
    /// <summary>
    /// Reads the values one after another and keeps no link to the app, so a later change shows
    /// only in a new call.
    /// </summary>
    public static SessionFacts Of(PreviewApp app)
    {
        var p = app.Platform;
        // A destroyed component counts as none: HasSession becomes false, and the session values
        // below fall back to false or null.
        var session = SessionComponent.Instance is { IsDestroyed: false } s ? s : null;
        // The models placed now (addedCount counts every placement so far, removed and evicted ones too).
        int assets = WorldARController.Instance is { IsDestroyed: false } c ? c.addedAssets.Count : 0;
        // The arguments go by position and many neighbours are bools, so two swapped ones would
        // still compile. A tracking state of 0 is the one that counts as tracking.
        return new SessionFacts(
            app.World.ActiveSceneName, app.World.IsPaused, session is not null, session?.isSessionCreated ?? false,
            session?.installRequested ?? false, session?.errorMessage, p.Simulation.HasPendingPermission,
            p.IsPermissionGranted(ArPlatform.ArPlatform.CameraPermission), p.Status, p.Frame.TrackingState == 0,
            p.Simulation.TrackingLostForced, p.AllPlanes.Count, assets);
    }
}

internal static class SessionAdvice
{
    /// <summary>
    /// ForError compares the session's error with this whole text, so changing a single character
    /// here would send a denial to the advice about device profiles.
    /// </summary>
    public const string PermissionDenied = "This app require camera permission";

    public static SessionNote For(SessionFacts f)
    {
        // Comes first because session facts say nothing useful while another scene is shown.
        if (f.Scene != "AR") return new(NoteKind.Info, $"{f.Scene} scene", $"The {f.Scene} scene is shown; the AR session is not part of it.", "press Scene AR on the panel to go back to the AR view");
        if (f.Paused) return new(NoteKind.Info, "App in the background", "The app is in the background: the session is paused and nothing is tracked.", "press P (or restore the window) to bring the app back");
        if (!f.HasSession) return new(NoteKind.Info, "No session", "This scene has no session component.", "load the AR scene");
        // Stands before the error check, so an open dialog is reported even when an error message
        // is set.
        if (f.PermissionPending) return new(NoteKind.Warning, "Camera permission asked", "The module asks for the camera permission.", "grant the permission in the dialog on the display (Allow), or refuse it (Deny)");
        if (f.Error is { } error) return ForError(f, error);
        if (f.InstallRequested && !f.Created)
        {
            return new(NoteKind.Warning, "AR service install requested: press P twice", "The module asked the platform to install the AR service; the install runs while the app is in the background, and the module asks again when it comes back.", "press P to send the app to the background, then P again to come back from the install");
        }
        if (!f.Created) return new(NoteKind.Info, "Starting the session", "The session is being set up.", "wait a moment");
        // The app itself is in the foreground here, since f.Paused has already returned.
        if (f.Status == ArSessionStatus.Paused) return new(NoteKind.Info, "Session paused", "The session is paused.", "press P to resume the app");
        if (!f.Tracking)
        {
            // Loss forced by the key ends with the key, so the advice to move slowly is kept for
            // the other case.
            return f.LostByKey
                ? new(NoteKind.Warning, "Tracking lost (T): press T", "Tracking is lost (by the T key): placed models are hidden until it is found again.", "press T to find tracking again")
                : new(NoteKind.Warning, "Tracking lost: move slowly", "Tracking is lost: the phone moved or turned too fast. Placed models are hidden until it is found again.", "move and turn slowly (without Shift) and keep pointing at the room");
        }
        // Tested before the models are counted: with 0 planes and 2 placed models the note is
        // still about looking for surfaces.
        if (f.Planes == 0) return new(NoteKind.Info, "Looking for surfaces", "Tracking; no surface found yet.", "look down at the floor (Down arrow) and move a little (W/S, A/D)");
        // With 3 planes the strip reads "Tracking, 3 surfaces" while nothing is placed, and
        // "Tracking, 2 placed" once two models are.
        return f.Assets == 0
            ? new(NoteKind.Ok, $"Tracking, {f.Planes} surfaces", "Tracking; surfaces found.", "place a model: a bundle button, Open model, or drop a .glb file on the window")
            : new(NoteKind.Ok, $"Tracking, {f.Assets} placed", "Tracking.", "tap a model to select it; drag it, swipe beside it to turn it, wheel to scale, drag it to the bin to delete");
    }

    /// <summary>
    /// The message can outlast its cause, so session and permission state decide how serious the
    /// note is.
    /// </summary>
    private static SessionNote ForError(SessionFacts f, string error)
    {
        if (error == PermissionDenied)
        {
            if (!f.Created) return new(NoteKind.Error, "Camera permission denied", error, "the module asks once a run: start again and press Allow in the dialog");
            // A session that runs and tracks outweighs the old denial, which drops to information.
            if (f.Status == ArSessionStatus.Running && f.Tracking) return new(NoteKind.Info, "Running again (permission was denied)", error + " (the session runs again now)", "nothing: the module keeps its last message on the display");
            return f.PermissionGranted
                ? new(NoteKind.Warning, "Camera permission granted: press P twice", error, "press P twice (background, then back) so that the session resumes with the permission")
                : new(NoteKind.Error, "Camera permission denied", error, "grant the camera permission in the system settings (panel: Grant camera), then press P twice");
        }
        // The prefix match is case-sensitive and independent of culture; an error without it gets
        // the device profile advice.
        string next = error.StartsWith("Network", StringComparison.Ordinal)
            ? "the install request timed out: press P twice to ask again, or start again with another --device"
            : "this device profile cannot run AR: start again with --device ok (or another profile)";
        return new(NoteKind.Error, error, error, next);
    }
}
