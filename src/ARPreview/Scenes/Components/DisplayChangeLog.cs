using ARPreview.Engine.Core;
using Common;

namespace ARPreview.App.Scenes;

/// <summary>Writes every display-change announcement to the AR log, while the scene lives.</summary>
internal sealed class DisplayChangeLog : Component
{
    protected override void OnStart() => DeviceChanged.OnDeviceChange += Write;

    protected override void OnDestroyed() => DeviceChanged.OnDeviceChange -= Write;

    private void Write(int width, int height) =>
        World.GetService<ArPlatform.IArPlatform>()?.Logger.Info("Display changed: {0}x{1}", width, height);
}
