namespace ARPreview.Engine.Host;

/// <summary>An outbound host call that cannot be made: no handle, or no method of that name taking those argument kinds.</summary>
public sealed class HostCallException(string message) : Exception(message);
