using System.Runtime.ExceptionServices;

namespace Engine.Raylib;

/// <summary>A window that is opening: its clock and input are there at once, for the engine's host; the window
/// itself is the caller's once <see cref="Finish"/> returns.</summary>
/// <remarks>
/// Opening a window (the display connection, the GL context, the driver's start) is most of a start that has little
/// else to do before its first frame. Where the context can be handed between threads, it opens on a thread of its
/// own while the caller starts its world; nothing else may call Raylib until Finish has returned. A window that
/// opens but cannot be handed over is closed there and opened again in Finish.
/// </remarks>
public sealed class PendingWindow : IDisposable
{
    private readonly RaylibWindow _window;
    private readonly Thread? _opening;
    private ExceptionDispatchInfo? _failure;
    private GlxContext _context;
    private bool _reopen;
    private bool _finished;

    internal PendingWindow(RaylibWindow window, bool elsewhere)
    {
        _window = window;
        if (elsewhere)
        {
            _opening = new Thread(Open) { Name = "window open", IsBackground = true };
            _opening.Start();
        }
    }

    /// <summary>The input source to start the engine's host with.</summary>
    public IInputSource Input => _window.Input;

    /// <summary>The clock to start the engine's host with: real time.</summary>
    public IClock Clock => _window.Clock;

    /// <summary>Whether the window is opening on a thread of its own.</summary>
    public bool OpensElsewhere => _opening != null;

    /// <summary>Waits for the window (or opens it here) and makes its GL context current on the calling thread,
    /// which is the window thread from now on.</summary>
    /// <exception cref="WindowUnavailableException">The window could not be opened.</exception>
    public RaylibWindow Finish()
    {
        if (_finished)
        {
            throw new InvalidOperationException("the window has been finished already");
        }

        _finished = true;
        if (_opening == null)
        {
            _window.Show();
            return _window;
        }

        _opening.Join();
        _failure?.Throw();
        if (_reopen || !_context.MakeCurrent())
        {
            if (!_reopen)
            {
                // The context could not be taken over: nothing has drawn yet, so the window opens again here.
                _window.Unshow();
            }

            _window.Show();
        }

        return _window;
    }

    /// <summary>Closes the window if nobody took it.</summary>
    public void Dispose()
    {
        if (_finished)
        {
            return;
        }

        try
        {
            Finish().Dispose();
        }
        catch (WindowUnavailableException)
        {
            // Nothing was opened, so nothing is left to close.
        }
    }

    private void Open()
    {
        try
        {
            _window.Show();
            _context = GlxContext.Current();
            if (!_context.IsValid || !_context.Release())
            {
                _window.Unshow();
                _reopen = true;
            }
        }
        catch (Exception e)
        {
            _failure = ExceptionDispatchInfo.Capture(e);
        }
    }
}
