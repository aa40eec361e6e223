namespace ARPreview.ArPlatform;

/// <summary>World-tracking configuration handed to the session's configure step.</summary>
public sealed class ArWorldTrackingConfig
{
    /// <summary>Whether planes are detected; without it the room is still tracked and points still found.</summary>
    public bool PlaneFinding { get; set; } = true;

    /// <summary>Whether the frame carries a light estimate.</summary>
    public bool LightEstimation { get; set; } = true;

    /// <summary>Whether planes carry their semantic label; without it every plane is labelled "other".</summary>
    public bool SemanticLabels { get; set; } = true;

    public ArWorldTrackingConfig Clone() => (ArWorldTrackingConfig)MemberwiseClone();
}
