/*
 * Maps each Keel texture to an Entry holding its raylib texture, the version last sent and the
 * frame last used. Get is the way in: it calls Load for a texture without an entry, Refresh for
 * changed pixels, and otherwise returns what is stored. Failures are stored too, as entries that
 * yield White, so a bad file is not read again on each draw. Sweep and Clear unload what the cache
 * owns.
 */
using Keel.Platform;
using Raylib_cs;
using Keel.Rendering;

namespace Keel.Raylib;

/// <summary>
/// GPU copies of Keel textures: files decoded on first use, pixel textures re-sent when their version
/// changes. A texture that cannot be loaded draws as plain white and is reported once.
/// </summary>
internal sealed unsafe class GpuTextureCache
{
    private const int IdleFramesBeforeRelease = 600;
    private const int SweepInterval = 120;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        /// <summary>
        /// Set when loading failed; Get then returns White and Unload has nothing to free.
        /// </summary>
        public bool Failed;
        public int LastUsedFrame;
    }

    private readonly Dictionary<Texture, Entry> _textures = new();
    private readonly List<Texture> _expired = new();

    /// <summary>
    /// Wraps raylib's own default texture. It is never stored in an Entry, so the cache does not
    /// unload it.
    /// </summary>
    public static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public Texture2D Get(Texture? texture, int frame)
    {
        if (texture == null) return White;
        if (!_textures.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            Load(texture, entry);
            // Stored even when Load failed, which is what keeps the warning from repeating.
            _textures[texture] = entry;
        }
        else if (!entry.Failed && texture.Pixels != null && entry.Version != texture.Version)
        {
            Refresh(texture, entry);
        }
        entry.LastUsedFrame = frame;
        return entry.Failed ? White : entry.Texture;
    }

    public void Sweep(int frame)
    {
        if (frame % SweepInterval != 0) return;
        foreach (var (texture, entry) in _textures)
            if (frame - entry.LastUsedFrame > IdleFramesBeforeRelease) _expired.Add(texture);
        foreach (var texture in _expired)
        {
            Unload(_textures[texture]);
            _textures.Remove(texture);
        }
        _expired.Clear();
    }

    public void Clear()
    {
        foreach (var entry in _textures.Values) Unload(entry);
        _textures.Clear();
    }

    private static void Load(Texture texture, Entry entry)
    {
        // Recorded before the outcome is known, so the entry carries the version that was tried.
        entry.Version = texture.Version;
        if (texture.Pixels != null)
        {
            entry.Texture = UploadPixels(texture);
        }
        else
        {
            var path = texture.ResolvedPath;
            if (path == null || !File.Exists(path))
            {
                Log.Warning($"Texture '{texture.AssetName}': no image at '{path}'; drawing it white.");
                entry.Failed = true;
                return;
            }
            var image = Raylib_cs.Raylib.LoadImage(path);
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                Log.Warning($"Texture '{texture.AssetName}': '{path}' is not an image raylib can read; drawing it white.");
                entry.Failed = true;
                return;
            }
            // Converts any source format to four 8-bit channels, the layout pixel textures use
            // too.
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            entry.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            texture.SetDecodedSize(image.Width, image.Height);
            // The decoded image is native memory that the garbage collector does not manage, and
            // the GPU has its own copy by now.
            Raylib_cs.Raylib.UnloadImage(image);
        }
        // Id 0 is raylib's sign of a failed upload, for files and pixel arrays alike.
        if (entry.Texture.Id == 0)
        {
            Log.Warning($"Texture '{texture.AssetName}' could not be sent to the GPU; drawing it white.");
            entry.Failed = true;
            return;
        }
        ApplySampling(texture, ref entry.Texture);
    }

    private static void Refresh(Texture texture, Entry entry)
    {
        // At an unchanged size the pixels are overwritten in place, which keeps the texture's id,
        // filter and wrap.
        if (entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height)
        {
            fixed (byte* data = texture.Pixels)
                Raylib_cs.Raylib.UpdateTexture(entry.Texture, data);
            // The update replaces only the base level, so smaller levels would still show the old
            // picture.
            if (entry.Texture.Mipmaps > 1) Raylib_cs.Raylib.GenTextureMipmaps(ref entry.Texture);
            entry.Version = texture.Version;
            return;
        }
        // A new size needs a new texture; the old one is freed first because Load overwrites the
        // handle.
        Unload(entry);
        entry.Failed = false;
        Load(texture, entry);
    }

    private static Texture2D UploadPixels(Texture texture)
    {
        // The array is pinned so it cannot move while raylib reads it. The Image only borrows this
        // memory, so it must not go to UnloadImage.
        fixed (byte* data = texture.Pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
    }

    private static void ApplySampling(Texture texture, ref Texture2D gpu)
    {
        // Must run before the filter is chosen: it updates the level count, and trilinear is
        // picked only when there is more than one level.
        if (texture.Mipmaps) Raylib_cs.Raylib.GenTextureMipmaps(ref gpu);
        var filter = texture.Filter == Rendering.TextureFilterMode.Point
            ? TextureFilter.Point
            : gpu.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear;
        Raylib_cs.Raylib.SetTextureFilter(gpu, filter);
        Raylib_cs.Raylib.SetTextureWrap(gpu, texture.Wrap == Rendering.TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    private static void Unload(Entry entry)
    {
        if (!entry.Failed && entry.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        // Clearing the handle makes a second Unload of the same entry do nothing.
        entry.Texture = default;
    }
}
