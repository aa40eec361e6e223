using ARPreview.ArPlatform;
using ARPreview.Engine.Core;
using Common;

namespace ARPreview.App.Scenes;

internal static partial class ArScene
{
    /// <summary>
    /// The session component on its own object. Its world-tracking configuration is set here, as a scene
    /// setting: plane finding on (the plane visuals need it), light estimate and plane labels on.
    /// </summary>
    public static SessionComponent AddSession(World world)
    {
        var sessionObject = world.CreateObject(nameof(SessionComponent));
        var session = sessionObject.AddComponent<SessionComponent>();
        session.Config = new ArWorldTrackingConfig { PlaneFinding = true, LightEstimation = true, SemanticLabels = true };
        return session;
    }
}
