/*
 * Exercises the object pool behind PoolManager: handing copies out, taking them back, expiry of
 * idle ones, delayed returns, scene changes and particle effects that return themselves. xUnit
 * builds a new instance of the class for each test case, so the constructor gives every case a
 * reset engine, an empty call log, a loaded scene and a template to spawn from. The effect tests
 * build their own burst templates instead and run frames until the copies go inactive.
 */
using System.Numerics;
using Game.Tests.Core;
using Keel;
using Keel.Effects;
using Keel.Scenes;
using Keel.Timing;
using T1;

namespace Game.Tests.Core;

public class PoolTests
{
    /// <summary>
    /// Logs the pool's callbacks with the hash of the game object, so a test can tell which copy
    /// was called and in what order.
    /// </summary>
    public sealed class Pooled : Component, IPoolable
    {
        /// <summary>
        /// Static because the pool creates the copies itself and they need one common log. It
        /// therefore outlives a test, and the constructor has to clear it.
        /// </summary>
        public static readonly List<string> Calls = new();
        public void OnSpawn() => Calls.Add($"spawn {GameObject.GetHashCode()}");
        public void OnReturn() => Calls.Add($"return {GameObject.GetHashCode()}");
    }

    private readonly Pooled _template;

    public PoolTests()
    {
        GameTestScene.ResetEngine();
        Pooled.Calls.Clear();
        GameTestScene.Load<TestSceneManager>();
        var t = GameObject.CreateTemplate("effect");
        _template = t.AddComponent<Pooled>();
    }

    [Fact]
    public void Spawning_creates_one_copy_per_request_until_something_is_returned()
    {
        var first = PoolManager.Spawn(_template, 1, 1)!;
        var second = PoolManager.Spawn(_template, 1, 1)!;
        Assert.NotSame(first, second);
        var pool = PoolManager.GetPool(_template)!;
        Assert.Equal(2, pool.activeObjects.Count);
        // Nothing was returned between the two spawns, so both copies are active and none is left
        // waiting.
        Assert.Empty(pool.inactiveObjects);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Same(PoolManager.poolHolder, first.Transform.Parent);
    }

    [Fact]
    public void The_last_returned_copy_is_handed_out_first()
    {
        var a = PoolManager.Spawn(_template, 1, 1)!;
        var b = PoolManager.Spawn(_template, 1, 1)!;
        PoolManager.Return(_template, a);
        PoolManager.Return(_template, b);
        // Drops the entries of the two spawns and two returns above, so the exact comparison below
        // sees only the third spawn.
        Pooled.Calls.Clear();
        // Idle copies behave like a stack: a goes in, then b, so b comes out and a stays inactive.
        Assert.Same(b, PoolManager.Spawn(_template, 1, 1));
        Assert.Equal(new[] { $"spawn {b.GameObject.GetHashCode()}" }, Pooled.Calls);
        Assert.False(a.GameObject.ActiveSelf);
    }

    [Fact]
    public void Returning_a_stranger_or_returning_twice_does_nothing()
    {
        var a = PoolManager.Spawn(_template, 1, 1)!;
        PoolManager.Return(_template, a);
        // The second return must not list the copy twice, or two later spawns could be handed the
        // same object.
        PoolManager.Return(_template, a);
        var stranger = new GameObject("stranger").AddComponent<Pooled>();
        PoolManager.Return(_template, stranger);
        var pool = PoolManager.GetPool(_template)!;
        Assert.Single(pool.inactiveObjects);
        Assert.True(stranger.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The copy goes back at 5.0 s, so its twenty idle seconds end at 25.0 s. Cleaning at 24.9 must
    /// keep it and cleaning at 25.1 must destroy it.
    /// </summary>
    [Theory]
    [InlineData(24.9, false)]
    [InlineData(25.1, true)]
    public void Idle_copies_expire_twenty_seconds_after_their_return(double cleanAt, bool destroyed)
    {
        var a = PoolManager.Spawn(_template, 1, 1)!;
        TestScene.RunUntilGameTime(5.0);
        PoolManager.Return(_template, a);
        TestScene.RunUntilGameTime(cleanAt);
        PoolManager.CleanPools();
        // One more frame runs before the check, so that a destruction put off until later in the
        // frame is counted too.
        Engine.RunFrame();
        Assert.Equal(destroyed, a.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_delayed_return_counts_real_time_even_when_paused()
    {
        var a = PoolManager.Spawn(_template, 1, 1)!;
        // A scale of zero stops game time, so only a delay measured in real time can still run
        // out.
        Time.TimeScale = 0f;
        PoolManager.ReturnObjectToPool(_template, a, 0.5f);
        // At 60 frames a second the half second is 30 frames. The copy is checked after 29 and
        // after 31, which leaves one frame of margin on either side.
        Engine.RunFrames(29);
        Assert.True(a.GameObject.ActiveSelf);
        Engine.RunFrames(2);
        Assert.False(a.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_new_scene_drops_destroyed_copies_and_creates_fresh_ones()
    {
        var a = PoolManager.Spawn(_template, 1, 1)!;
        PoolManager.Return(_template, a);
        // Loading another scene destroys the idle copy, so the pool must not hand that dead object
        // to the next spawn.
        GameTestScene.Load<TestSceneManager>(name: "next");
        Assert.True(a.GameObject.IsDestroyed);
        var b = PoolManager.Spawn(_template, 1, 1)!;
        Assert.False(b.GameObject.IsDestroyed);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void An_empty_pool_that_may_not_grow_hands_out_nothing()
    {
        // A pool validated for 0 copies has nothing idle to give, and GetObject must answer null
        // instead of making a copy.
        PoolManager.ValidatePool(_template, 0);
        Assert.Null(PoolManager.GetPool(_template)!.GetObject(0));
    }

    /// <summary>
    /// An effect copy returns itself once its burst has played out, whatever stop action its template was
    /// authored with, and the pool then hands the same copy out again instead of making a new one.
    /// </summary>
    [Theory]
    [InlineData(ParticleStopAction.None, false)]
    [InlineData(ParticleStopAction.Callback, false)]
    [InlineData(ParticleStopAction.Disable, true)]
    [InlineData(ParticleStopAction.Destroy, true)]
    public void An_effect_goes_back_to_its_pool_when_its_particles_stop(ParticleStopAction authored, bool warns)
    {
        using var log = new LogCapture();
        var template = BurstEffectTemplate(authored);

        var first = PoolableVFX.Create(template)!;
        // Detached and moved as a caller might do, so the check further down proves that the
        // return puts the copy back under the pool holder.
        first.Transform.SetParent(null);
        first.Transform.Position = new Vector3(3f, 0f, 0f);
        Engine.RunFrame();
        Assert.True(first.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        RunFramesWhileActive(first);

        var pool = PoolManager.GetPool(template)!;
        Assert.False(first.GameObject.ActiveSelf);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Same(PoolManager.poolHolder, first.Transform.Parent);
        Assert.Empty(pool.activeObjects);
        // Entries in the inactive list wrap the copy, which is reached through obj.
        Assert.Equal(first, Assert.Single(pool.inactiveObjects).obj);

        // The second hand-out is the same copy, and it plays and comes back again.
        var second = PoolableVFX.Create(template)!;
        Assert.Same(first, second);
        Engine.RunFrame();
        Assert.True(second.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        RunFramesWhileActive(second);
        Assert.Equal(second, Assert.Single(pool.inactiveObjects).obj);
        // A single child after two rounds shows that no second copy was made.
        Assert.Equal(1, PoolManager.poolHolder!.ChildCount);

        Assert.Empty(log.Errors);
        // Templates authored with Disable or Destroy give one warning in total, although the
        // effect is played twice; None and Callback give none.
        Assert.Equal(warns ? 1 : 0, log.Warnings.Count);
    }

    /// <summary>
    /// Effects prewarmed at a level's load are first used in the middle of a race: handing them out, playing
    /// them to their stop and taking them back must then allocate nothing (no list of the pool, of the
    /// effects system or of a system's stop handlers growing on first use). Another template's round warms
    /// the code first, so only first-use growth is measured.
    /// </summary>
    [Fact]
    public void Prewarmed_effects_are_used_the_first_time_without_allocating()
    {
        const int Copies = 12;
        var warm = BurstEffectTemplate(ParticleStopAction.Callback);
        var measured = BurstEffectTemplate(ParticleStopAction.Callback);
        PoolableVFX.Prewarm(warm, Copies);
        PoolableVFX.Prewarm(measured, Copies);
        // Allocated before the measurement starts and shared by both rounds, so the array itself
        // is not counted.
        var spawned = new PoolableVFX[Copies];
        PlayAllAndWait(warm, spawned);

        // The counter covers the current thread only, and the difference between the two readings
        // is what the measured round allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        PlayAllAndWait(measured, spawned);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Proves that all twelve effects played and came back; a round that did nothing would also
        // allocate nothing.
        Assert.Equal(Copies, PoolManager.GetPool(measured)!.inactiveObjects.Count);
    }

    /// <summary>
    /// Takes every copy out before waiting for any, so all are active at once and the lists reach
    /// their fullest. It runs inside the measured span, so anything allocated here would fail the
    /// test.
    /// </summary>
    private static void PlayAllAndWait(PoolableVFX template, PoolableVFX[] spawned)
    {
        for (int i = 0; i < spawned.Length; i++) spawned[i] = PoolableVFX.Create(template)!;
        for (int i = 0; i < spawned.Length; i++) RunFramesWhileActive(spawned[i]);
    }

    /// <summary>A template whose particle system fires one short burst on enabling and then finishes.</summary>
    private static PoolableVFX BurstEffectTemplate(ParticleStopAction stopAction)
    {
        var t = GameObject.CreateTemplate("burst");
        var system = t.AddComponent<ParticleSystem>();
        system.Main.Looping = false;
        // Emission lasts 0.1 s and a particle 0.25 s, so the effect is over after about 0.35 s, or
        // 21 frames, well below the 120 frame limit of RunFramesWhileActive.
        system.Main.Duration = 0.1f;
        system.Main.StartLifetime = 0.25f;
        system.Main.StopAction = stopAction;
        // With no steady emission, the eight particles of the burst at time zero are the only
        // ones.
        system.Emission.RateOverTime = 0f;
        system.Emission.AddBurst(new ParticleBurst(0f, 8));
        return t.AddComponent<PoolableVFX>();
    }

    /// <summary>
    /// Stops at the first frame that leaves the object inactive, or after 120 frames. Reaching the
    /// limit is not reported here, so callers must check the state afterwards.
    /// </summary>
    private static void RunFramesWhileActive(Component effect)
    {
        for (int frame = 0; frame < 120 && effect.GameObject.ActiveSelf; frame++) Engine.RunFrame();
    }

    private static void RunUntilGameTime(double t)
    {
        while (Time.GameTime < t - 1e-6) Engine.RunFrame();
    }
}
