using System.Collections;
using Keel.Scenes;

namespace Keel.Timing;

/// <summary>
/// A running sequence of steps. Yield null (or nothing else) to wait one frame, a
/// <see cref="WaitInstruction"/>, another routine or enumerator (runs nested to its end), a task or any
/// <see cref="IWaitCondition"/>.
/// </summary>
public sealed class Routine : IWaitCondition
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private int _resumeFrame;

    internal Routine(IEnumerator steps, Component? owner)
    {
        _stack.Push(steps);
        Owner = owner;
    }

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;
    bool IWaitCondition.IsComplete => !IsRunning;

    public void Stop() => IsRunning = false;

    /// <summary>Runs steps until the routine waits or ends. Returns false once it has ended.</summary>
    internal bool Advance()
    {
        if (!IsRunning) return false;
        if (Owner != null && (Owner.IsDestroyed || !Owner.GameObject.IsLive)) { IsRunning = false; return false; }
        if (!WaitIsOver()) return true;
        _waitingOn = null;

        while (_stack.Count > 0 && IsRunning)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            BeginWait(yielded);
            return true;
        }
        IsRunning = false;
        return false;
    }

    private void BeginWait(object? yielded)
    {
        _waitingOn = yielded;
        _resumeFrame = Time.FrameCount + 1;
        if (yielded is WaitInstruction w) w.Begin();
    }

    private bool WaitIsOver() => _waitingOn switch
    {
        null => Time.FrameCount >= _resumeFrame,
        WaitInstruction w => !w.KeepWaiting,
        IWaitCondition c => c.IsComplete,
        Task t => t.IsCompleted,
        _ => Time.FrameCount >= _resumeFrame,
    };
}
