/*
 * Tests the haptic pulses and the game clock on a fresh engine, with a scene whose game state
 * allows haptics. Both features keep static state, so the constructor resets the engine and the
 * haptics before each test.
 */
using Keel;
using Keel.Platform;
using T1;

namespace Game.Tests.Settings;

public class HapticsAndGameTimeTests
{
    /// <summary>
    /// Haptics are enabled here so that Emit gets as far as a pulse.
    /// </summary>
    private sealed class TestGameState : GameStateBase
    {
        public override int GetCurrentLevel() => 1;
        public override bool IsHapticEnabled() => true;
        public override void GameUpdate(float deltaTime) { }
    }

    public HapticsAndGameTimeTests()
    {
        GameTestScene.ResetEngine();
        HapticFeedback.ResetForTests();
        GameTestScene.Load<TestSceneManager>(scene => new Keel.Scenes.GameObject("state").AddComponent<TestGameState>());
    }

    /// <summary>
    /// Strengths 1 and 2 share one pulse; 0 and 3 both give the keyboard tap.
    /// </summary>
    [Theory]
    [InlineData(0, Haptics.KeyboardTap)]
    [InlineData(3, Haptics.KeyboardTap)]
    [InlineData(1, Haptics.VirtualKey)]
    [InlineData(2, Haptics.VirtualKey)]
    public void Strength_picks_the_pulse(int strength, int feedback)
    {
        HapticFeedback.Emit(strength);
        Assert.Equal(1, Haptics.PulseCount);
        Assert.Equal(feedback, Haptics.LastFeedback);
    }

    [Fact]
    public void Platform_constants_are_read_on_the_first_pulse_only()
    {
        Assert.False(HapticFeedback.PlatformInitialized);
        HapticFeedback.Emit(0);
        Assert.True(HapticFeedback.PlatformInitialized);
    }

    [Fact]
    public void No_game_state_means_no_pulse()
    {
        HapticFeedback.ResetForTests();
        // Removes the state loaded by the constructor; Emit must then return quietly.
        The.GameState = null;
        HapticFeedback.Emit(1);
        Assert.Equal(0, Haptics.PulseCount);
    }

    [Fact]
    public void A_reset_clock_stays_at_zero()
    {
        // Time advances before the reset. Afterwards ProgressTime returns false, and running
        // frames adds nothing either.
        Assert.True(GameTime.ProgressTime(0.5f));
        GameTime.ResetTimeProgress();
        Assert.False(GameTime.ProgressTime(0.5f));
        Engine.RunFrames(10);
        Assert.Equal(0f, GameTime.TimePassed);
    }

    [Fact]
    public void Now_follows_the_real_time_counter_from_first_use()
    {
        long first = GameTime.Now;
        Assert.Equal(first, GameTime.Now);
        // Two seconds either way allow for rounding and for time passing between the reads.
        Assert.InRange(first, Utils.GetTimestamp() - 2, Utils.GetTimestamp() + 2);
        Engine.RunFrames(180); // three seconds on the virtual clock
        Assert.Equal(first + 3, GameTime.Now);
    }
}
