/*
 * Holds one routine's state for RoutineRunner: a stack of enumerators, of which the top one is
 * stepped, and what it waits for. Stop only sets a flag, which the runner checks before each step.
 */
namespace Tavelin.Engine.Routines;

/// <summary>A running routine; Stop ends it before its next step.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator<object?>> _stack = new();

    internal Routine(IEnumerator<object?> body, object? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    internal object? Owner { get; }
    internal double WakeAt { get; set; }
    internal Func<bool>? Until { get; set; }
    internal bool UntilNegated { get; set; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal IEnumerator<object?>? Current => _stack.Count > 0 ? _stack.Peek() : null;
    internal void Push(IEnumerator<object?> nested) => _stack.Push(nested);
    internal void Pop()
    {
        // Ending a nested enumerator uncovers the outer one; ending the outermost finishes the
        // routine.
        _stack.Pop();
        if (_stack.Count == 0) IsDone = true;
    }
}
