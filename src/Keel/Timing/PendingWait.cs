/*
 * Pairs a due test with a task: the scheduler polls IsDue each tick and calls Complete once it
 * returns true.
 */
namespace Keel.Timing;

/// <summary>One awaited wait of <see cref="Wait"/>; completes its task when due.</summary>
internal sealed class PendingWait
{
    /// <summary>
    /// Keeps awaiting code from running inside Complete, while the scheduler is still looping over
    /// due waits.
    /// </summary>
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Func<bool> _isDue;

    public PendingWait(Func<bool> isDue) => _isDue = isDue;

    public Task Task => _completion.Task;

    public bool IsDue()
    {
        try
        {
            return _isDue();
        }
        catch (Exception e)
        {
            _completion.TrySetException(e);
            return false;
        }
    }

    public void Complete() => _completion.TrySetResult();
}
