/*
 * Checks the load profiler, which times named steps between Begin and End. Begin returns a token
 * that End takes with the step's name, and steps may nest. The switch and the records are static,
 * so the tests clean up in finally.
 */
using Keel.Diagnostics;

namespace Keel.Tests.Diagnostics;

public class LoadProfilerTests
{
    [Fact]
    public void RecordsNamedStepsInTheOrderTheyEndOnlyWhileEnabled()
    {
        LoadProfiler.Reset();
        try
        {
            // Begin is evaluated before End is called, so this is a complete but empty step.
            LoadProfiler.End("read", LoadProfiler.Begin());
            Assert.Empty(LoadProfiler.Steps());

            LoadProfiler.Enabled = true;
            long outer = LoadProfiler.Begin();
            LoadProfiler.End("read", LoadProfiler.Begin());
            LoadProfiler.End("read", LoadProfiler.Begin());
            LoadProfiler.End("build", outer);

            var steps = LoadProfiler.Steps();
            // The two reads merge into one entry with count 2. "build" began first but ended last,
            // so it comes second.
            Assert.Equal(["read", "build"], steps.Select(s => s.Step));
            Assert.Equal([2, 1], steps.Select(s => s.Count));
            Assert.All(steps, s => Assert.True(s.Time >= TimeSpan.Zero));
        }
        finally
        {
            LoadProfiler.Enabled = false;
            LoadProfiler.Reset();
        }
    }

    [Fact]
    public void AStepBegunWhileOffIsIgnoredAndLeavesTheNextStepsWhole()
    {
        LoadProfiler.Reset();
        try
        {
            long before = LoadProfiler.Begin();
            LoadProfiler.Enabled = true;
            long outer = LoadProfiler.Begin();
            // This token was taken while the profiler was off. Ending it must record nothing and
            // must not close the outer step, which is still open.
            LoadProfiler.End("early", before);
            LoadProfiler.End("segment build", LoadProfiler.Begin());
            LoadProfiler.End("scene build", outer);

            Assert.Equal(["segment build", "scene build"], LoadProfiler.Steps().Select(s => s.Step));

            // A later load's steps nest from the top again.
            LoadProfiler.Reset();
            LoadProfiler.End("racers", LoadProfiler.Begin());
            Assert.Equal(("racers", 1), (LoadProfiler.Steps()[0].Step, LoadProfiler.Steps()[0].Count));
        }
        finally
        {
            LoadProfiler.Enabled = false;
            LoadProfiler.Reset();
        }
    }
}
