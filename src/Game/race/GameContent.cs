using System.Text.Json;
using Keel.Content;
using Keel.Rendering;

/// <summary>
/// Makes the game's types and physics layer names known to the content library, so documents can name
/// "TrackSegment", "Boats.Resources" or "layer": "Water". Safe to call any number of times.
/// </summary>
public static class GameContent
{
    private static readonly object Gate = new();
    private static bool _registered;

    public static void Register()
    {
        lock (Gate)
        {
            if (_registered) return;
            ContentLibrary.RegisterAssembly(typeof(GameContent).Assembly);
            GameLayers.RegisterNames();
            // A sky is a positional record without a parameterless constructor, so levels write it as an object.
            ContentLibrary.RegisterConverter(ReadSky);
            // "type" names a component's class in a document, so a surface's own type field is written "surface".
            ContentLibrary.RegisterMember<Surface>("surface", static (surface, e, ctx) => surface.type = ctx.Read<Surface.Type>(e));
            OrbiscaAudio.Sounds.RegisterContent();
            _registered = true;
        }
    }

    /// <summary>{"top": colour, "horizon": colour, "bottom": colour, "softness"?: number}</summary>
    private static SkyGradient ReadSky(JsonElement e, ContentReadContext ctx)
    {
        ctx.CheckMembers(e, "top", "horizon", "bottom", "softness");
        var top = ctx.Read<Color>(Required(e, "top", ctx), "top");
        var horizon = ctx.Read<Color>(Required(e, "horizon", ctx), "horizon");
        var bottom = ctx.Read<Color>(Required(e, "bottom", ctx), "bottom");
        float softness = e.TryGetProperty("softness", out var s) ? ctx.Read<float>(s, "softness") : 0.5f;
        return new SkyGradient(top, horizon, bottom, softness);
    }

    private static JsonElement Required(JsonElement e, string member, ContentReadContext ctx) =>
        e.TryGetProperty(member, out var value) ? value : throw ctx.Error($"a sky needs \"{member}\" (top, horizon and bottom colours)");
}
