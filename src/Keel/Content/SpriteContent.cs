using System.Text.Json;
using Keel.Effects;
using Keel.Rendering;
using Keel.UI;

namespace Keel.Content;

/// <summary>
/// Sprite members: "builtin:softDot" (an image every backend has, see <see cref="ParticleSprite"/>),
/// a texture path for the whole image, or {"texture": texture, "region"?: [x, y, width, height] in
/// pixels from the bottom-left, "border"?: [left, bottom, right, top], "pixelsPerUnit"?}.
/// </summary>
internal static class SpriteContent
{
    private const string BuiltInPrefix = "builtin:";

    private static readonly Sprite?[] BuiltIn = new Sprite?[Enum.GetValues<ParticleSprite>().Length];
    private static readonly object Gate = new();

    public static void Register() => ContentRegistry.RegisterConverter(typeof(Sprite), (e, ctx) => ReadSprite(e, ctx));

    private static Sprite ReadSprite(JsonElement e, ContentReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            if (text.StartsWith(BuiltInPrefix, StringComparison.Ordinal)) return BuiltInSprite(text[BuiltInPrefix.Length..], ctx);
            return Sprite.Create(ctx.Read<Texture>(e));
        }
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("texture", out var textureElement))
            throw ctx.Error($"expected \"builtin:<name>\", a texture path or {{\"texture\": ...}}, not {ContentReadContext.Describe(e)}");
        // "kind" and "type" are there when a sprite is an asset document of its own, shared by id.
        ctx.CheckMembers(e, "texture", "region", "border", "pixelsPerUnit", "kind", "type");
        var texture = ctx.Read<Texture>(textureElement, "texture");
        Rect? region = null;
        if (e.TryGetProperty("region", out var r))
        {
            var v = ctx.Read<float[]>(r, "region");
            if (v.Length != 4 || !(v[2] > 0) || !(v[3] > 0)) throw ctx.Error("region", "expected [x, y, width, height] with a positive size");
            region = new Rect(v[0], v[1], v[2], v[3]);
            KnowSize(texture);
        }
        var border = e.TryGetProperty("border", out var b) ? ctx.Read<System.Numerics.Vector4>(b, "border") : default;
        float ppu = e.TryGetProperty("pixelsPerUnit", out var p) ? ctx.Read<float>(p, "pixelsPerUnit") : 100f;
        return Sprite.Create(texture, region, border, ppu, e.TryGetProperty("kind", out _) ? ctx.DocumentId : null);
    }

    private static Sprite BuiltInSprite(string name, ContentReadContext ctx)
    {
        if (!Enum.TryParse<ParticleSprite>(name, ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
            throw ctx.Error($"unknown built-in sprite '{name}'; expected one of {string.Join(", ", Enum.GetNames<ParticleSprite>())}");
        lock (Gate)
        {
            return BuiltIn[(int)kind] ??= Sprite.Create(ParticleSprites.Get(kind));
        }
    }

    // A region is turned into texture coordinates with the image's size, which a file texture only
    // learns when a backend decodes it; the PNG header has it now.
    private static void KnowSize(Texture texture)
    {
        if (texture.Width > 0 || texture.ResolvedPath is not { } path) return;
        if (PngHeader.TryReadSize(path, out int w, out int h)) texture.SetDecodedSize(w, h);
    }
}
