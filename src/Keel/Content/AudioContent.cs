/*
 * Turns JSON into audio clips, mixers and mixer groups through three converters that Register adds
 * to the content registry. ReadMixer builds a whole mixer from one document: first the master's
 * settings, then the groups, then the parameters, because a parameter finds its group by name and
 * the group must exist by then. ReadGroup goes the other way, loading a mixer asset by its id and
 * looking up one group in it. Faults in a document are thrown as content errors that carry the
 * place, except for an unusable sound file, which gives a null clip.
 */
using System.Text.Json;
using Keel.Audio;

namespace Keel.Content;

/// <summary>
/// Audio members. A clip is a WAV path inside the content folder ("audio/sfx/boost_1.wav"), decoded once
/// and shared; a file that is missing or cannot be decoded is logged and gives no clip, so the sound is
/// silent and the content still loads. A mixer is an asset document (see <see cref="ReadMixer"/>), and a
/// mixer group is named as "&lt;mixer id&gt;:&lt;group&gt;" ("audio/mixer:SFX/UI") or
/// {"mixer": id, "group": name or path}.
/// </summary>
internal static class AudioContent
{
    public static void Register()
    {
        ContentRegistry.RegisterConverter(typeof(AudioClip), (e, ctx) => ReadClip(e, ctx));
        ContentRegistry.RegisterConverter(typeof(AudioMixer), (e, ctx) => ReadMixer(e, ctx));
        ContentRegistry.RegisterConverter(typeof(AudioMixerGroup), (e, ctx) => ReadGroup(e, ctx));
    }

    private static AudioClip? ReadClip(JsonElement e, ContentReadContext ctx)
    {
        // An explicit null means no sound on purpose, so the library is not asked and nothing is
        // logged.
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) throw ctx.Error($"expected a WAV path such as \"audio/sfx/click.wav\", not {ContentReadContext.Describe(e)}");
        // The second argument only words the warning. Clips are cached by path, failures included,
        // so a bad path named in several places is logged once, with the first place that asked.
        return ctx.Library.ClipFor(e.GetString()!, $"{ctx.FileName} at {ctx.JsonPath}");
    }

    /// <summary>
    /// {"kind": "asset", "type": "AudioMixer", "name": "GameMixer",
    ///  "master"?: {"volume"?, ...}, "groups": [{"name", "parent"? (a group listed before it; the master by default), "volume"? (dB),
    ///              "lowPass"? (Hz), "brightness"?, "pitch"?}],
    ///  "parameters": [{"name", "group", "drives": "volume" | "lowPass" | "brightness" | "pitch"}]}.
    /// One parameter name may be listed for several groups: it then drives them all.
    /// </summary>
    private static AudioMixer ReadMixer(JsonElement e, ContentReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Error($"expected a mixer document, not {ContentReadContext.Describe(e)}");
        // The kind and type members have done their work before the converter runs, but they are
        // still part of the document, so they are listed as known here.
        ctx.CheckMembers(e, "kind", "type", "name", "assetName", "master", "groups", "parameters");
        string name = e.TryGetProperty("name", out var n) ? ctx.Read<string>(n, "name") : "Mixer";
        // The library fills in AssetName only for assets it builds member by member, not for the
        // result of a converter, so it is set here and falls back to the document id.
        var mixer = new AudioMixer(name)
        {
            AssetName = e.TryGetProperty("assetName", out var a) ? ctx.Read<string>(a, "assetName") : ctx.DocumentId,
        };
        if (e.TryGetProperty("master", out var master)) ReadGroupSettings(mixer.Master, master, ctx);
        if (e.TryGetProperty("groups", out var groups)) ReadGroups(mixer, groups, ctx);
        if (e.TryGetProperty("parameters", out var parameters)) ReadParameters(mixer, parameters, ctx);
        return mixer;
    }

    /// <summary>
    /// Groups are created in array order, so a parent must come earlier in the list. With SFX first
    /// and then UI with parent SFX, the lookup finds SFX and UI goes under it; in the reverse order
    /// the lookup gives null and the load fails.
    /// </summary>
    private static void ReadGroups(AudioMixer mixer, JsonElement groups, ContentReadContext ctx)
    {
        var list = Items(groups, "groups", ctx);
        for (int i = 0; i < list.Length; i++)
        {
            var g = list[i];
            string place = $"groups[{i}]";
            if (g.ValueKind != JsonValueKind.Object) throw ctx.Error(place, $"expected a group {{\"name\", \"parent\"?, ...}}, not {ContentReadContext.Describe(g)}");
            foreach (var member in g.EnumerateObject())
                if (member.Name is not ("name" or "parent" or "volume" or "lowPass" or "brightness" or "pitch"))
                    throw ctx.Error(place, $"unknown member '{member.Name}' of a mixer group (name, parent, volume, lowPass, brightness, pitch)");
            // The kind is tested before GetString because GetString throws its own exception on a
            // number or an object, which would lose the place in the document. A missing,
            // non-string or empty name gives the same error.
            if (!g.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String || nameElement.GetString()!.Length == 0)
                throw ctx.Error(place, "a mixer group needs a \"name\"");
            string name = nameElement.GetString()!;
            // A slash separates the names in a group path such as SFX/UI, so a name that held one
            // could be mistaken for a path.
            if (name.Contains('/')) throw ctx.Error(place, $"group name '{name}' holds a '/'; name the parent with \"parent\"");
            var parent = mixer.Master;
            if (g.TryGetProperty("parent", out var p))
            {
                string parentName = p.ValueKind == JsonValueKind.String ? p.GetString()! : throw ctx.Error(place, "\"parent\" is a group name or path");
                parent = mixer.FindGroup(parentName) ?? throw ctx.Error(place, $"parent '{parentName}' is not a group listed before '{name}'");
            }
            // Names have to be unique among siblings only: UI may sit under both SFX and Music,
            // where the path tells them apart. The comparison is case-sensitive.
            foreach (var child in parent.Children)
                if (child.Name == name) throw ctx.Error(place, $"'{parent.Path}' already has a group '{name}'");
            // The group is created only once its name and parent have passed the checks. Its
            // settings are read straight into the new group, with the list position as the prefix
            // of any error.
            ReadGroupSettings(mixer.CreateGroup(name, parent), g, ctx, place);
        }
    }

    /// <summary>
    /// A setting that is absent leaves the group's current value alone. The default place fits the
    /// call for the master; a listed group passes its own.
    /// </summary>
    private static void ReadGroupSettings(AudioMixerGroup group, JsonElement g, ContentReadContext ctx, string place = "master")
    {
        if (g.TryGetProperty("volume", out var v)) group.VolumeDb = Ranged(v, ctx, place + ".volume", AudioMixerGroup.SilentDb, AudioMixerGroup.MaxDb);
        if (g.TryGetProperty("lowPass", out var l)) group.LowPassCutoff = Ranged(l, ctx, place + ".lowPass", AudioMixerGroup.MinLowPassCutoff, AudioMixerGroup.LowPassOpen);
        if (g.TryGetProperty("brightness", out var b)) group.Brightness = Ranged(b, ctx, place + ".brightness", 0f, 4f);
        if (g.TryGetProperty("pitch", out var p)) group.Pitch = Ranged(p, ctx, place + ".pitch", AudioMixerGroup.MinPitch, AudioMixerGroup.MaxPitch);
    }

    private static float Ranged(JsonElement e, ContentReadContext ctx, string place, float min, float max)
    {
        float value = ScalarReader.ReadFiniteFloat(e, ctx);
        // Both bounds are allowed: a brightness of 4 passes and 4.5 is refused. NaN compares false
        // with either bound, so this test relies on the finite reader to keep it out.
        if (value < min || value > max) throw ctx.Error(place, $"{value} is outside {min} … {max}");
        return value;
    }

    private static void ReadParameters(AudioMixer mixer, JsonElement parameters, ContentReadContext ctx)
    {
        var list = Items(parameters, "parameters", ctx);
        for (int i = 0; i < list.Length; i++)
        {
            var p = list[i];
            string place = $"parameters[{i}]";
            if (p.ValueKind != JsonValueKind.Object) throw ctx.Error(place, $"expected {{\"name\", \"group\", \"drives\"}}, not {ContentReadContext.Describe(p)}");
            foreach (var member in p.EnumerateObject())
                if (member.Name is not ("name" or "group" or "drives"))
                    throw ctx.Error(place, $"unknown member '{member.Name}' of a mixer parameter (name, group, drives)");
            // Unlike group names, parameter names are not checked for repeats, since a repeated
            // name is how one parameter comes to drive several groups.
            string name = Text(p, "name", place, ctx);
            string groupName = Text(p, "group", place, ctx);
            var group = mixer.FindGroup(groupName) ?? throw ctx.Error(place, $"parameter '{name}' names no group '{groupName}' of mixer '{mixer.Name}'");
            // The match is exact and case-sensitive. The last case catches every other text, so a
            // misspelt target stops the load instead of leaving a parameter that drives nothing.
            switch (Text(p, "drives", place, ctx))
            {
                case "volume": mixer.ExposeVolume(name, group); break;
                case "lowPass": mixer.ExposeLowPass(name, group); break;
                case "brightness": mixer.ExposeBrightness(name, group); break;
                case "pitch": mixer.ExposePitch(name, group); break;
                case var other: throw ctx.Error(place, $"a parameter drives \"volume\", \"lowPass\", \"brightness\" or \"pitch\", not \"{other}\"");
            }
        }
    }

    /// <summary>
    /// Copies the elements into an array so that the callers can number them in their error places.
    /// An empty array is accepted and simply creates nothing.
    /// </summary>
    private static JsonElement[] Items(JsonElement e, string member, ContentReadContext ctx) =>
        e.ValueKind == JsonValueKind.Array
            ? e.EnumerateArray().ToArray()
            : throw ctx.Error(member, $"expected an array, not {ContentReadContext.Describe(e)}");

    /// <summary>
    /// A member that is missing, not a string or empty fails with the same message, so callers get
    /// text of at least one character.
    /// </summary>
    private static string Text(JsonElement obj, string member, string place, ContentReadContext ctx) =>
        obj.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0
            ? v.GetString()!
            : throw ctx.Error(place, $"a mixer parameter needs \"{member}\"");

    private static AudioMixerGroup ReadGroup(JsonElement e, ContentReadContext ctx)
    {
        string mixerId, groupName;
        if (e.ValueKind == JsonValueKind.String)
        {
            string text = e.GetString()!;
            int colon = text.IndexOf(':');
            // Splits at the first colon. In "audio/mixer:SFX/UI" it is at index 11, giving the id
            // "audio/mixer" and the group "SFX/UI". An index of -1 means no colon, 0 means an
            // empty id, and a colon in last position means an empty group; all three are refused.
            if (colon <= 0 || colon == text.Length - 1) throw ctx.Error($"expected \"<mixer id>:<group>\" such as \"audio/mixer:SFX/UI\", not \"{text}\"");
            mixerId = text[..colon];
            groupName = text[(colon + 1)..];
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            ctx.CheckMembers(e, "mixer", "group");
            mixerId = e.TryGetProperty("mixer", out var m) ? ctx.Read<string>(m, "mixer") : throw ctx.Error("a mixer group needs \"mixer\"");
            groupName = e.TryGetProperty("group", out var g) ? ctx.Read<string>(g, "group") : throw ctx.Error("a mixer group needs \"group\"");
        }
        else throw ctx.Error($"expected \"<mixer id>:<group>\" or {{\"mixer\", \"group\"}}, not {ContentReadContext.Describe(e)}");
        var mixer = ctx.LoadAsset<AudioMixer>(mixerId);
        // A group that cannot be found is an error, not a null as for a clip, so a misspelt group
        // name shows up when the content loads.
        return mixer.FindGroup(groupName) ?? throw ctx.Error($"mixer '{mixerId}' ({mixer.Name}) has no group '{groupName}'");
    }
}
