using System.Text.Json;
using Keel.UI;

namespace Keel.Content;

/// <summary>
/// UI members: a font as a TrueType file in the content folder ("fonts/x.ttf", or {"file": path} in
/// an asset document of its own, shared by id), and an image's kind as "imageType" (its "type" is the
/// component's class).
/// </summary>
internal static class UIContent
{
    public static void Register()
    {
        ContentRegistry.RegisterConverter(typeof(Font), (e, ctx) => ReadFont(e, ctx));
        ContentRegistry.RegisterMember(typeof(Image), "imageType", (target, e, ctx) => ((Image)target).Type = ctx.Read<ImageType>(e));
    }

    private static Font ReadFont(JsonElement e, ContentReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String) return ctx.Library.FontFor(e.GetString()!, ctx);
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("file", out var file))
            throw ctx.Error($"expected a font file such as \"fonts/Comfortaa-Bold.ttf\" or {{\"file\": path}}, not {ContentReadContext.Describe(e)}");
        // "kind" and "type" are there when a font is an asset document of its own.
        ctx.CheckMembers(e, "file", "kind", "type");
        ctx.PushMember("file");
        var font = ctx.Library.FontFor(ctx.Read<string>(file) ?? "", ctx);
        ctx.Pop();
        return font;
    }
}
