using ARPreview.Engine.Core;
using Common;

namespace ARPreview.App.Window;

/// <summary>What the host panel shows of the module's own state.</summary>
internal static class ModuleStatus
{
    /// <summary>The session component's flags and message, when the scene has one.</summary>
    public static string Session(World world)
    {
        if (SessionComponent.Instance is not { IsDestroyed: false } session) return "Session component: none in this scene";
        string state = session.isSessionCreated ? "session created" : session.isErrorHappendWhenInit ? "set-up failed" : session.installRequested ? "install requested" : "starting";
        return session.errorMessage is { } message ? $"Session: {state}: {message}" : $"Session: {state}";
    }
}
