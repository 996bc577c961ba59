using System.Collections;
using Keel.Platform;
using Keel.Scenes;

namespace Keel.Timing;

/// <summary>
/// Runs routines and serves the awaitable waits of <see cref="Wait"/>. Ticked once per frame after the
/// frame calls; continuations of game async code run then, on the main thread.
/// </summary>
public static class Scheduler
{
    private static readonly List<Routine> Routines = new();
    private static readonly List<Routine> Ticking = new();
    private static readonly List<PendingWait> Waits = new();
    private static readonly List<PendingWait> DueWaits = new();

    public static int RoutineCount => Routines.Count;

    /// <summary>Starts a routine; its first steps run at once, up to its first wait.</summary>
    public static Routine Start(IEnumerator steps, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(steps, owner);
        Routines.Add(routine);
        Step(routine);
        return routine;
    }

    public static void StopAllOwnedBy(Component owner)
    {
        foreach (var r in Routines)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    internal static void Reset()
    {
        Routines.Clear();
        Ticking.Clear();
        Waits.Clear();
        DueWaits.Clear();
    }

    internal static void AddWait(PendingWait wait) => Waits.Add(wait);

    /// <summary>Advances routines and completes due waits, then runs posted continuations.</summary>
    internal static void Tick()
    {
        Ticking.Clear();
        Ticking.AddRange(Routines);
        foreach (var r in Ticking) Step(r);
        Routines.RemoveAll(static r => !r.IsRunning);
        Ticking.Clear();

        CompleteDueWaits();
        MainThreadContext.Instance?.Pump();
    }

    private static void CompleteDueWaits()
    {
        DueWaits.Clear();
        for (int i = 0; i < Waits.Count; i++)
        {
            if (!Waits[i].IsDue()) continue;
            DueWaits.Add(Waits[i]);
            Waits.RemoveAt(i--);
        }
        foreach (var w in DueWaits) w.Complete();
        DueWaits.Clear();
    }

    private static void Step(Routine routine)
    {
        try
        {
            routine.Advance();
        }
        catch (Exception e)
        {
            routine.Stop();
            Log.Exception(e, routine.Owner?.ToString() ?? "routine");
        }
    }
}
