namespace ARPreview.ArPlatform;

/// <summary>Which planes <see cref="ArFrame.GetPlanes"/> lists.</summary>
public enum ArPlaneQuery
{
    /// <summary>Planes first reported in this frame.</summary>
    New,

    /// <summary>Every plane of the session that has not been merged into another one.</summary>
    All,
}
