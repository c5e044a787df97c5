using System.Collections;

namespace Volthaven.Engine.Timing;

/// <summary>
/// Steps a routine whose yields may be routines themselves: a yielded routine runs at once in its
/// caller's place, and the caller goes on when it ends. Any other yield is handed to the one stepping.
/// </summary>
public sealed class RoutineStack
{
    readonly Stack<IEnumerator> stack = new();
    bool stopped;

    public RoutineStack() { }

    public RoutineStack(IEnumerator body) => stack.Push(body);

    /// <summary>What the innermost routine yielded last (never a routine).</summary>
    public object? Current { get; private set; }

    /// <summary>Ended, or stopped.</summary>
    public bool IsDone => stopped || stack.Count == 0;

    /// <summary>Ends it where it stands: the next <see cref="MoveNext"/> returns false, even from inside the routine.</summary>
    public void Stop() => stopped = true;

    /// <summary>
    /// Runs until a yield that is not a routine (true, the yield in <see cref="Current"/>) or until the
    /// outermost routine ends or it is stopped (false). An exception thrown by a routine passes through.
    /// </summary>
    public bool MoveNext()
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            Current = top.Current;
            return true;
        }
        Current = null;
        return false;
    }
}
