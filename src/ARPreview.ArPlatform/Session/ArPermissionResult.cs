namespace ARPreview.ArPlatform;

/// <summary>The result record of a completed permission request: one entry per requested permission.</summary>
public sealed class ArPermissionResult
{
    public ArPermissionResult(IReadOnlyList<ArPermissionEntry> entries)
    {
        Entries = entries;
    }

    public IReadOnlyList<ArPermissionEntry> Entries { get; }

    /// <summary>True when no entry is refused; a record without entries counts as all granted.</summary>
    public bool AllGranted
    {
        get
        {
            foreach (ArPermissionEntry entry in Entries)
            {
                if (!entry.Granted)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The request counts as all granted only when a record exists and none of its entries is refused.</summary>
    public static bool IsAllGranted(ArPermissionResult? result) => result is not null && result.AllGranted;
}
