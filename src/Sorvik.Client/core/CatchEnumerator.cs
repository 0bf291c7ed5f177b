// Runs a resumable routine and every routine it yields on an explicit stack, reporting exceptions to a callback.
using System.Collections;

/// <summary>
/// A routine that drives another routine together with the routines it starts by yielding them. A nested routine
/// takes its first step in the same advance, and a finished one hands control back to its parent in the same
/// advance, so only values that are not routines reach the driver. An exception at any depth (the step callback
/// included) goes to the exception callback once and stops the whole runner. Nesting is handled by a loop over the
/// stack, never by recursion. Main thread only, one driver at a time.
/// </summary>
public sealed class CatchEnumerator : IEnumerator, IDisposable
{
    private readonly IEnumerator etor;
    private readonly Action? moveNextCall;
    private readonly Action<Exception>? exceptionCall;
    private bool nextFrame;
    private object? _current;
    private readonly Stack<IEnumerator> stack = new();

    /// <param name="etor">The routine to run; kept for <see cref="Reset"/>.</param>
    /// <param name="moveNextCall">Called after every advance of any routine on the stack, yielded or finished.</param>
    /// <param name="exceptionCall">Receives the exception that stopped the runner.</param>
    /// <param name="nextFrame">When true, the first advance only yields an empty value (a one-frame wait).</param>
    public CatchEnumerator(IEnumerator etor, Action? moveNextCall = null, Action<Exception>? exceptionCall = null, bool nextFrame = false)
    {
        this.etor = etor ?? throw new ArgumentNullException(nameof(etor));
        this.moveNextCall = moveNextCall;
        this.exceptionCall = exceptionCall;
        this.nextFrame = nextFrame;
        stack.Push(etor);
        _current = null;
    }

    public object? Current => _current;

    /// <summary>True: yielded <see cref="Current"/> and wants another advance. False: finished, or stopped by an exception.</summary>
    public bool MoveNext()
    {
        if (nextFrame)
        {
            nextFrame = false;
            _current = null;
            return true;
        }
        try
        {
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                if (top.MoveNext())
                {
                    moveNextCall?.Invoke();
                    var value = top.Current;
                    _current = value;
                    if (value is IEnumerator nested)
                    {
                        stack.Push(nested);
                        continue;
                    }
                    return true;
                }
                _current = top.Current;
                stack.Pop();
                moveNextCall?.Invoke();
            }
            _current = null;
            return false;
        }
        catch (Exception e)
        {
            stack.Clear();
            exceptionCall?.Invoke(e);
            return false;
        }
    }

    /// <summary>
    /// Empties the stack and puts the original routine back on it. The routine itself goes on from where it stands;
    /// the one-frame delay is not re-armed and the current value is kept.
    /// </summary>
    public void Reset()
    {
        stack.Clear();
        stack.Push(etor);
    }

    /// <summary>Disposes every routine still on the stack, innermost first (so their cleanup runs), and empties it.</summary>
    public void Dispose()
    {
        while (stack.Count > 0)
        {
            if (stack.Pop() is IDisposable d) d.Dispose();
        }
    }
}
