using ARPreview.Engine.Core;
using ARPreview.Engine.Highlight;

/// <summary>Makes its scene object an occluder of the outline highlight for its whole life.</summary>
public sealed class StaticOccluderController : Component
{
    protected override void OnCreated() => SceneObject.AddComponent<OutlineHighlight>().OccluderOn();
}
