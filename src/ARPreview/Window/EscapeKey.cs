using ARPreview.App.Running;
using Common;

namespace ARPreview.App.Window;

/// <summary>
/// The back key: held for <see cref="HoldSeconds"/> it ends the app (through the session component's quit when
/// the scene has one); released earlier it does nothing. <see cref="Progress"/> drives the window's countdown.
/// </summary>
internal sealed class EscapeKey(PreviewApp app)
{
    public const float HoldSeconds = 0.5f;

    private SessionComponent? _listening;
    private bool _downLastFrame;

    /// <summary>How long the key has been held, in seconds; 0 when it is up.</summary>
    public float Held { get; private set; }

    /// <summary>0 when the key is up, rising to 1 when the app ends.</summary>
    public float Progress => Math.Clamp(Held / HoldSeconds, 0f, 1f);

    /// <summary>
    /// True in the frame in which the hold reached <see cref="HoldSeconds"/>. The hold counts from the first frame
    /// that sees the key down: a tap pressed and released between two frames is seen in one frame only, and however
    /// long that frame took (a big model loading), it was no hold.
    /// </summary>
    public bool Step(bool held, float seconds)
    {
        float before = Held;
        Held = held && _downLastFrame ? Held + seconds : 0f;
        _downLastFrame = held;
        return before < HoldSeconds && Held >= HoldSeconds;
    }

    public void Update(bool held, float seconds)
    {
        var session = SessionComponent.Instance is { IsDestroyed: false } s ? s : null;
        if (session != _listening)
        {
            if (_listening is not null) _listening.QuitRequested -= app.Quit;
            if (session is not null) session.QuitRequested += app.Quit;
            _listening = session;
        }
        if (!Step(held, seconds)) return;
        if (session is null) app.Quit();
        else session._DoQuit();
    }
}
