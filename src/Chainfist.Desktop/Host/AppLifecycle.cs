using Chainfist.Engine;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Desktop.Host;

/// <summary>
/// Turns the window's focus and minimised state into the game's app events: losing focus or minimising
/// sends app pause (once, however both happen), silences the mixer and opens the pause overlay; coming back
/// sends resume and lets the sound play again. The overlay stays until the player resumes.
/// </summary>
internal sealed class AppLifecycle
{
    private readonly Runtime _rt;
    private bool _focused = true, _minimized, _backgrounded, _hadFocus;

    public AppLifecycle(Runtime rt) { _rt = rt; }

    public bool Backgrounded => _backgrounded;

    /// <summary>Called once a frame, before the runtime steps, with what the window reports.</summary>
    public void Update(bool focused, bool minimized)
    {
        // Some desktops hand a new window its focus a few frames late: until it has had focus once,
        // not having it is no reason to pause.
        if (focused) _hadFocus = true;
        else if (!_hadFocus) focused = true;
        if (focused != _focused)
        {
            _focused = focused;
            // A press must not stay held while the window cannot see the release.
            if (!focused) { _rt.Input.Cancel(); KeyboardInput.Of(_rt).ReleaseAll(); }
            _rt.SendApplicationFocus(focused);
        }
        _minimized = minimized;
        bool background = !_focused || _minimized;
        if (background == _backgrounded) return;
        _backgrounded = background;
        if (background)
        {
            GameShell.Of(_rt)?.Pause.Pause();
            _rt.Audio.SetPaused(true);
            _rt.SendApplicationPause(true);
        }
        else
        {
            _rt.Audio.SetPaused(false);
            _rt.SendApplicationPause(false);
        }
    }
}
