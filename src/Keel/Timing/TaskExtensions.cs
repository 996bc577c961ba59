/*
 * Observes a task nobody awaits: a finished one is checked at once, a pending one by a
 * continuation; faults are logged, cancellation is not.
 */
using Keel.Platform;

namespace Keel.Timing;

public static class TaskExtensions
{
    /// <summary>Lets a task run unawaited while making sure a failure reaches the log.</summary>
    public static void Forget(this Task task, string context = "background task")
    {
        if (task.IsCompleted)
        {
            LogIfFaulted(task, context);
            return;
        }
        task.ContinueWith(t => LogIfFaulted(t, context), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void LogIfFaulted(Task task, string context)
    {
        // A lone inner exception is logged unwrapped; with two or more, the whole
        // AggregateException is logged.
        if (task.IsFaulted && task.Exception != null)
            Log.Exception(task.Exception.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception, context);
    }
}
