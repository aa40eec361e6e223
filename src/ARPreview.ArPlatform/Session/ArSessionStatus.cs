namespace ARPreview.ArPlatform;

/// <summary>The platform's own view of its session, for inspection only.</summary>
public enum ArSessionStatus
{
    None,
    Created,
    Resumed,
    Running,
    Paused,
    Stopped,
}
