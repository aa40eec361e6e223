using ARPreview.App.Running;
using Common;

namespace ARPreview.App.Window;

/// <summary>
/// The back key: its state goes to the session component every frame (which ends the app when it is held),
/// and the component's quit request ends the run.
/// </summary>
internal sealed class EscapeKey(PreviewApp app)
{
    private SessionComponent? _listening;

    public void Update(bool held)
    {
        var session = SessionComponent.Instance is { IsDestroyed: false } s ? s : null;
        if (session != _listening)
        {
            if (_listening is not null) _listening.QuitRequested -= app.Quit;
            if (session is not null) session.QuitRequested += app.Quit;
            _listening = session;
        }
        if (session is null)
        {
            if (held) app.Quit();
            return;
        }
        session._AppQuitOnEscape(held);
    }
}
