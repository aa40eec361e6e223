using ARPreview.Engine.Core;
using Common;

namespace ARPreview.App.Scenes;

/// <summary>Receives the host's "ShowToast" on the always-active "Toast" object and passes it to the toast.</summary>
internal sealed class ToastReceiver : Component
{
    public void ShowToast(string message) => SceneObject.GetComponentInChildren<Toast>(includeInactive: true)?.ShowToast(message);
}
