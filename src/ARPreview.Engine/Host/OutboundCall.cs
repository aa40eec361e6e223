namespace ARPreview.Engine.Host;

/// <summary>One call the module made to the host activity, as the host received it.</summary>
public readonly record struct OutboundCall(int Frame, string Method, object[] Arguments);
