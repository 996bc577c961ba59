namespace Keel.Diagnostics;

/// <summary>Where a profiled section starts: the clock's timestamp and the thread's allocated bytes.</summary>
public readonly record struct ProfilerMark(long Ticks, long Bytes);
