namespace Brelmont.Platform.Web;

/// <summary>
/// A busy mark (spinner, loading bar, disabled button) held by the requests that set it: it shows while at
/// least one of them runs and goes once the last has finished, whatever became of it, so no mark outlives
/// its request.
/// </summary>
public sealed class BusyMark
{
    private readonly Action<bool> _show;
    private int _holders;

    /// <param name="show">Shows (true) or hides (false) the mark; called only when that changes.</param>
    public BusyMark(Action<bool> show) => _show = show;

    public bool IsShown => _holders > 0;

    /// <summary>Shows the mark until <paramref name="op"/> ends; a request already done leaves it as it was.</summary>
    public WebRequestOperation Over(WebRequestOperation op)
    {
        if (op.IsDone) return op;
        var scope = Hold();
        op.Completed += _ => scope.Dispose();
        return op;
    }

    /// <summary>Shows the mark until the returned scope is disposed (once; a second dispose does nothing).</summary>
    public IDisposable Hold()
    {
        if (_holders++ == 0) _show(true);
        return new Scope(this);
    }

    private void Release()
    {
        if (_holders == 0) return;
        if (--_holders == 0) _show(false);
    }

    private sealed class Scope(BusyMark mark) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            mark.Release();
        }
    }
}
