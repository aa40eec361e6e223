using ARPreview.Engine.Tests.Fuzz;
using ARPreview.Module.Tests.Reliability;

namespace ARPreview.Fuzz;

/// <summary>
/// One parser under fuzzing: a name and the oracle that judges one input. An input is a crash when the oracle
/// throws; it returns normally for every input that ends in the format's defined answer.
/// </summary>
internal sealed record FuzzTarget(string Name, Action<byte[]> Run)
{
    public static readonly FuzzTarget[] All =
    [
        new("language", ParserOracles.LanguageTable),
        new("room", ParserOracles.Room),
        new("device", ParserOracles.DeviceProfile),
        new("bundle", BundleOracles.Bundle),
        new("model", BundleOracles.Model),
        new("manifest", BundleOracles.Manifest),
        new("script", ScriptOracles.Script),
    ];
}
