/*
 * Pairs each effect's file path with a delegate that synthesises it, so the list can be read
 * without rendering any audio. Building the table only stores delegates; samples are computed when
 * a caller invokes Render, and each invocation runs the whole recipe again into a new buffer. Two
 * small helpers turn a bare name into a full path and set the loop flag.
 */
namespace SoundGen.Sfx;

/// <summary>Every sound-effect file the game's sound library refers to, with the recipe that renders it.</summary>
public static class SoundEffects
{
    /// <summary>
    /// Ends in a slash because the helpers join it directly to the name.
    /// </summary>
    public const string Folder = "audio/sfx/";

    /// <summary>
    /// Built once, when the type is initialised. Recipes with a variant or strength are wrapped in
    /// a lambda that fixes those arguments, since Render takes none.
    /// </summary>
    public static IReadOnlyList<SoundEffectFile> All { get; } =
    [
        Loop("engine_loop", BoatSounds.EngineLoop),
        Loop("wind_loop", BoatSounds.WindLoop),
        Loop("water_splash_loop", BoatSounds.WaterLoop),
        Loop("wood_loop", BoatSounds.WoodLoop),
        Loop("stone_loop", BoatSounds.StoneLoop),
        Shot("boost_1", () => BoatSounds.Boost(1)),
        Shot("boost_2", () => BoatSounds.Boost(2)),
        Shot("water_splash_1", () => BoatSounds.Splash(1)),
        Shot("water_splash_2", () => BoatSounds.Splash(2)),
        Shot("water_splash_3", () => BoatSounds.Splash(3)),
        Shot("collision_boat_1", () => ImpactSounds.HullHit(1, ImpactSounds.Strength.Normal)),
        Shot("collision_boat_2", () => ImpactSounds.HullHit(2, ImpactSounds.Strength.Normal)),
        Shot("collision_boat_low_1", () => ImpactSounds.HullHit(1, ImpactSounds.Strength.Low)),
        Shot("collision_boat_high_1", () => ImpactSounds.HullHit(1, ImpactSounds.Strength.High)),
        Shot("collision_obs_1", () => ImpactSounds.Obstacle(1)),
        Shot("collision_obs_2", () => ImpactSounds.Obstacle(2)),
        Shot("collision_enemy_boat_1", () => ImpactSounds.BoatOnBoat(1, ImpactSounds.Strength.Normal)),
        Shot("collision_enemy_boat_2", () => ImpactSounds.BoatOnBoat(2, ImpactSounds.Strength.Normal)),
        Shot("collision_enemy_boat_low_1", () => ImpactSounds.BoatOnBoat(1, ImpactSounds.Strength.Low)),
        Shot("collision_enemy_boat_high_1", () => ImpactSounds.BoatOnBoat(1, ImpactSounds.Strength.High)),
        Shot("boat_explosion_1", () => ImpactSounds.Explosion(1)),
        Shot("boat_explosion_2", () => ImpactSounds.Explosion(2)),
        Shot("finish_line", UiSounds.FinishLine),
        Shot("finish_screen", UiSounds.FinishScreen),
        Shot("ui_click_1", () => UiSounds.Click(1)),
        Shot("ui_click_2", () => UiSounds.Click(2)),
        Shot("ui_panel_appear", UiSounds.PanelAppear),
        Shot("ui_panel_disappear", UiSounds.PanelDisappear),
        Shot("ui_pop", UiSounds.ResultPop),
        Shot("countdown_tick", UiSounds.CountdownTick),
        Shot("countdown_go", UiSounds.CountdownGo),
    ];

    /// <summary>
    /// For recipes that end in Signal.FinishLoop; "wind_loop" becomes audio/sfx/wind_loop.wav with
    /// IsLoop true.
    /// </summary>
    private static SoundEffectFile Loop(string name, Func<double[]> render) => new(Folder + name + ".wav", true, render);

    /// <summary>
    /// For recipes that end in Signal.FinishOneShot, so IsLoop is false.
    /// </summary>
    private static SoundEffectFile Shot(string name, Func<double[]> render) => new(Folder + name + ".wav", false, render);
}
