namespace Brelmont.Scripts;

/// <summary>
/// What one opening of a course says when it fails: once, and what failed. The server probe that every
/// opening sends tells an unreachable server or connection; a stream that fails while that probe is still
/// out waits for it (or for <see cref="Expire"/>), so that a server down reads as that and not as a broken
/// video followed by a connection message.
/// </summary>
public sealed class CourseOpeningNotice
{
    private bool _said;
    private bool? _serverReached;
    private Action? _pendingVideoFailure;

    /// <summary>Whether this opening has said its failure already.</summary>
    public bool Said => _said;

    /// <summary>A new course opens: nothing said, nothing known of the server.</summary>
    public void Begin()
    {
        _said = false;
        _serverReached = null;
        _pendingVideoFailure = null;
    }

    /// <summary>The probe answered; an unreachable server is what this opening says.</summary>
    public void ProbeAnswered(bool reached, Action sayUnreachable)
    {
        _serverReached = reached;
        if (!reached)
        {
            _pendingVideoFailure = null;
            Say(sayUnreachable);
            return;
        }
        if (_pendingVideoFailure is { } video)
        {
            _pendingVideoFailure = null;
            Say(video);
        }
    }

    /// <summary>The stream failed: said at once when the server answered the probe, after the probe when it is out.</summary>
    public void VideoFailed(Action sayVideoFailure)
    {
        if (_said) return;
        if (_serverReached == true) Say(sayVideoFailure);
        else if (_serverReached == null) _pendingVideoFailure = sayVideoFailure;
    }

    /// <summary>The probe took too long to wait for: a stream failure still waiting is said as it is.</summary>
    public void Expire()
    {
        if (_pendingVideoFailure is not { } video) return;
        _pendingVideoFailure = null;
        Say(video);
    }

    /// <summary>Says another failure of this opening unless one was said.</summary>
    public bool TrySay(Action say)
    {
        if (_said) return false;
        Say(say);
        return true;
    }

    private void Say(Action say)
    {
        if (_said) return;
        _said = true;
        say();
    }
}
