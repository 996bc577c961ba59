using System.Text.Json.Nodes;

namespace TrackGen;

/// <summary>
/// What each boat look carries besides its meshes: the air streak, sparks, side spray and wake particle
/// systems, the three sound sources and the bobbing animator, plus the look's own settings that point
/// at them. Spray and wake are world-space particles, so they stay on the water as the boat moves on.
/// </summary>
public static class BoatEffects
{
    /// <summary>The look's settings: tilt and roll, the two free foam trails and its own parts by path.</summary>
    public static JsonObject VisualComponent(bool player) => J.C("BoatVisual", new JsonObject
    {
        ["tilt"] = 24,
        ["roll"] = 90,
        ["trailBehindTemplate"] = J.Template("effects/foam_behind"),
        ["trailBellowTemplate"] = J.Template("effects/foam_under"),
        ["airTrail"] = J.Ref("Air trail"),
        ["sparksTrail"] = J.Ref("Sparks"),
        ["leftWaterParticles"] = J.Ref("Spray left"),
        ["rightWaterParticles"] = J.Ref("Spray right"),
        ["sideParticlesEmissionCurve"] = J.Obj2("linear", J.V(0, 0, 1, 3)),
        ["waterTrails"] = J.Arr(J.Ref("Wake")),
        ["engineSource"] = J.Ref("Sounds/Engine"),
        ["waterSource"] = J.Ref("Sounds/Surface"),
        ["windSource"] = J.Ref("Sounds/Wind"),
    });

    /// <summary>The bobbing animator on the hull's inner part: the boat advances it and applies its values.</summary>
    public static JsonObject FloatAnimator() => J.C("FloatAnimator", new JsonObject
    {
        ["customUpdate"] = true,
        ["applyToTransform"] = false,
        ["duration"] = 1.1,
        ["targetY"] = -0.08,
        ["minMaxXRot"] = J.V(0.6, 1.2),
        ["minMaxZRot"] = J.V(2, 3.5),
    });

    /// <summary>The look's effects and its sounds; a bot's engine runs at <paramref name="enginePitch"/> so the field is no drone in unison.</summary>
    public static IEnumerable<JsonObject> Parts(bool player, double enginePitch = 1)
    {
        yield return J.Obj("Air trail", MeshKit.V(0, 0.3, -1.75), components: J.Arr(AirTrail()));
        yield return J.Obj("Sparks", MeshKit.V(0, -0.15, -1.3), components: J.Arr(Sparks()));
        yield return J.Obj("Spray left", MeshKit.V(-0.72, 0, 0.5), components: J.Arr(SideSpray(-1)));
        yield return J.Obj("Spray right", MeshKit.V(0.72, 0, 0.5), components: J.Arr(SideSpray(1)));
        yield return J.Obj("Wake", MeshKit.V(0, 0.05, -1.75), components: J.Arr(Wake()));
        yield return J.Obj("Sounds", children: J.Arr(
            J.Obj("Engine", components: J.Arr(Engine(player, enginePitch))),
            J.Obj("Surface", components: J.Arr(Source(player, 0.1, clip: null))),
            // Only the player's wind is ever raised from silence; a bot's would play unheard.
            J.Obj("Wind", components: J.Arr(Source(player, 0, player ? WindClip : null)))));
    }

    private static JsonObject AirTrail() => Parse("""
        { "type": "TrailRenderer", "emitting": false, "time": 0.45, "minVertexDistance": 0.3, "widthMultiplier": 0.9,
          "width": { "linear": [0, 1, 1, 0] }, "alignment": "View", "sprite": "Soft",
          "color": { "colorKeys": [ { "color": "#FFFFFF", "time": 0 }, { "color": "#DDF6FF", "time": 1 } ],
                     "alphaKeys": [ { "alpha": 0.75, "time": 0 }, { "alpha": 0, "time": 1 } ] } }
        """);

    private static JsonObject Sparks() => Parse("""
        { "type": "ParticleSystem",
          "main": { "duration": 1, "looping": true, "startLifetime": [0.2, 0.4], "startSpeed": [3, 7], "startSize": [0.06, 0.13],
                    "startColor": { "min": "#FFF6B8", "max": "#FF9A2A" }, "gravityModifier": 1.2, "simulationSpace": "World",
                    "maxParticles": 80, "playOnAwake": false },
          "emission": { "rateOverTime": 70 },
          "shape": { "shapeType": "Cone", "angle": 35, "radius": 0.5, "rotation": [-150, 0, 0] },
          "renderer": { "renderMode": "StretchedBillboard", "sprite": "SparkStreak", "blendMode": "Additive", "lengthScale": 1, "velocityScale": 0.05 } }
        """);

    /// <summary>Spray thrown out to one side and up; the look sets its rate per metre by the steering.</summary>
    private static JsonObject SideSpray(int side) => Parse($$"""
        { "type": "ParticleSystem",
          "main": { "duration": 1, "looping": true, "startLifetime": [0.45, 0.75], "startSpeed": [2.5, 4.5], "startSize": [0.3, 0.6],
                    "startColor": { "min": "#FFFFFF", "max": "#D6F5FF" }, "gravityModifier": 1.3, "simulationSpace": "World",
                    "maxParticles": 160, "playOnAwake": true },
          "emission": { "rateOverTime": 0, "rateOverDistance": 0 },
          "shape": { "shapeType": "Cone", "angle": 20, "radius": 0.2, "rotation": [-40, {{side * 80}}, 0] },
          "colorOverLifetime": { "enabled": true, "color": { "colorKeys": [ { "color": "#FFFFFF", "time": 0 } ],
                                 "alphaKeys": [ { "alpha": 0.9, "time": 0 }, { "alpha": 0, "time": 1 } ] } },
          "sizeOverLifetime": { "enabled": true, "size": { "linear": [0, 0.6, 1, 1.4] } },
          "renderer": { "sprite": "SoftDot" } }
        """);

    /// <summary>The rooster tail behind the outboard: drops thrown back and up per metre travelled on water.</summary>
    private static JsonObject Wake() => Parse("""
        { "type": "ParticleSystem",
          "main": { "duration": 1, "looping": true, "startLifetime": [0.45, 0.8], "startSpeed": [3, 5], "startSize": [0.4, 0.8],
                    "startColor": { "min": "#FFFFFF", "max": "#CFF1FF" }, "gravityModifier": 0.9, "simulationSpace": "World",
                    "maxParticles": 200, "playOnAwake": false },
          "emission": { "rateOverTime": 0, "rateOverDistance": 3 },
          "shape": { "shapeType": "Cone", "angle": 18, "radius": 0.25, "rotation": [-145, 0, 0] },
          "colorOverLifetime": { "enabled": true, "color": { "colorKeys": [ { "color": "#FFFFFF", "time": 0 } ],
                                 "alphaKeys": [ { "alpha": 0.85, "time": 0 }, { "alpha": 0, "time": 1 } ] } },
          "sizeOverLifetime": { "enabled": true, "size": { "linear": [0, 0.7, 1, 1.6] } },
          "renderer": { "sprite": "SoftDot" } }
        """);

    private const string EngineClip = "audio/sfx/engine_loop.wav";
    private const string WindClip = "audio/sfx/wind_loop.wav";
    // The player's engine has a group of its own: the look brightens it with the revs ("EngineEQ").
    private const string PlayerEngineGroup = "audio/mixer:SFX/Engine";
    private const string WorldGroup = "audio/mixer:SFX/World";

    private static JsonObject Engine(bool player, double pitch)
    {
        var source = Source(player, 0.1, EngineClip);
        source["outputGroup"] = player ? PlayerEngineGroup : WorldGroup;
        if (!player) source["pitch"] = pitch;
        return source;
    }

    /// <summary>
    /// A looping source into the world's sounds (muffled under screens): the player's are heard everywhere, a
    /// bot's around it. One with a clip plays from the start; the surface's clip is chosen by the ground.
    /// </summary>
    private static JsonObject Source(bool player, double volume, string? clip)
    {
        var members = new JsonObject();
        if (clip != null)
        {
            members["clip"] = clip;
            members["playOnEnable"] = true;
        }
        members["outputGroup"] = WorldGroup;
        members["loop"] = true;
        members["volume"] = volume;
        members["spatialBlend"] = player ? 0 : 1;
        if (!player)
        {
            members["minDistance"] = 4;
            members["maxDistance"] = 40;
        }
        return J.C("AudioSource", members);
    }

    private static JsonObject Parse(string json) => (JsonObject)JsonNode.Parse(json)!;
}
