/*
 * Checks when a TrailRenderer records points, when they expire and how separate pieces are marked.
 * The trail in each test has a one-second lifetime and a minimum spacing of 0.1, and MoveAlongZ
 * shifts the object and then runs a frame, so each step is seen by the trail. Index 0 is the
 * oldest point.
 */
using System.Numerics;
using Keel.Effects;
using Keel.Scenes;

namespace Keel.Tests.Effects;

public class TrailRendererTests
{
    private readonly TrailRenderer _trail;

    public TrailRendererTests()
    {
        EffectsScene.Start();
        _trail = new GameObject("Streak").AddComponent<TrailRenderer>();
        _trail.MinVertexDistance = 0.1f;
        _trail.Time = 1f;
    }

    private void MoveAlongZ(int frames, float step)
    {
        for (int i = 0; i < frames; i++)
        {
            _trail.Transform.Position += new Vector3(0, 0, step);
            Engine.RunFrame();
        }
    }

    [Fact]
    public void A_point_is_recorded_each_time_the_object_has_moved_the_minimum_distance()
    {
        // Records the starting point at z = 0 before the first move.
        Engine.RunFrame();
        MoveAlongZ(20, 0.04f);

        // From z = 0 to 0.8 in 0.04 steps: points at 0, 0.12, 0.24, ... 0.72.
        Assert.Equal(7, _trail.PositionCount);
        for (int i = 1; i < _trail.PositionCount; i++)
            Assert.True(Vector3.Distance(_trail.GetPosition(i - 1), _trail.GetPosition(i)) >= 0.1f - 1e-5f);
        Assert.Equal(0f, _trail.GetPosition(0).Z, 5);
    }

    [Fact]
    public void Points_expire_after_the_trail_time_and_clear_empties_it()
    {
        MoveAlongZ(30, 0.2f);
        int moving = _trail.PositionCount;
        // The points were laid over 0.5 s, so another 0.75 s outlives the early ones but not the
        // late ones.
        Engine.RunFrames(45);
        Assert.InRange(_trail.PositionCount, 1, moving - 1);
        Engine.RunFrames(20);
        // One point remains as long as the trail is emitting; it goes only after Emitting is off
        // and a further second has passed.
        Assert.Equal(1, _trail.PositionCount);

        _trail.Emitting = false;
        Engine.RunFrames(61);
        Assert.Equal(0, _trail.PositionCount);

        _trail.Emitting = true;
        MoveAlongZ(10, 0.2f);
        _trail.Clear();
        Assert.Equal(0, _trail.PositionCount);
    }

    [Fact]
    public void Not_emitting_records_nothing_and_emitting_again_starts_a_separate_piece()
    {
        MoveAlongZ(5, 0.2f);
        _trail.Emitting = false;
        MoveAlongZ(5, 0.2f);
        int stopped = _trail.PositionCount;
        _trail.Emitting = true;
        MoveAlongZ(3, 0.2f);

        Assert.Equal(5, stopped);
        Assert.Equal(8, _trail.PositionCount);
        // Indices 0 to 4 are the first piece, so 5 is where the trail resumes and must not be
        // joined to 4 across the gap.
        Assert.True(_trail.GetPoint(5).StartsSegment);
        Assert.False(_trail.GetPoint(6).StartsSegment);
    }

    [Fact]
    public void A_full_ring_drops_the_oldest_points()
    {
        _trail.MaxPoints = 8;
        MoveAlongZ(20, 0.5f);

        Assert.Equal(8, _trail.PositionCount);
        // The object ends at 20 × 0.5 = 10, and the eight newest points reach back seven steps to
        // 6.5.
        Assert.Equal(10f, _trail.GetPosition(7).Z, 4);
        Assert.Equal(6.5f, _trail.GetPosition(0).Z, 4);
    }
}
