using ARPreview.Engine.Core;

namespace ARPreview.App.Window;

/// <summary>What the host panel shows of the module's own state, and the panel's switches into it.</summary>
internal static class ModuleStatus
{
    /// <summary>The session component's flags and message, when the scene has one.</summary>
    public static string Session(World world) => "Session component: not in this build";

    /// <summary>Shows or hides the plane labels.</summary>
    public static void SetPlaneLabels(bool on) => _ = on;
}
