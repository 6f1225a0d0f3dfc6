/*
 * Keeps one GPU texture per engine texture object and uploads pixels only when the source's
 * version differs from the one recorded at the last upload. Get does the lookup, stamps the frame
 * and calls Upload when needed; Sweep later uses those stamps to free textures that have gone
 * unused. Construction, uploads and release all make raylib calls, so the window must stay open
 * from the constructor through Dispose.
 */
using Raylib_cs;
using EngineTexture = Trimlands.Engine.Texture2D;

namespace Trimlands.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures, uploaded on first use and again when their pixels change.
/// Row 0 of an engine texture is its bottom row, as texture coordinates count, so rows go up as they are.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        /// <summary>
        /// The lowest int, so a source whose version is anything higher is uploaded on its first
        /// Get.
        /// </summary>
        public int Version = int.MinValue;
        public int LastUsedFrame;
    }

    private const int UnusedFramesBeforeRelease = 900;
    private readonly Dictionary<EngineTexture, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _scratch = new();

    public TextureCache()
    {
        var white = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
    }

    /// <summary>A plain white texture, for surfaces without one.</summary>
    public Texture2D White { get; }

    /// <summary>
    /// The returned struct only refers to a GPU texture the cache owns: a change of size or a Sweep
    /// can free it, so ask again each frame rather than keep it.
    /// </summary>
    public Texture2D Get(EngineTexture? texture, int frame)
    {
        if (texture is null) return White;
        if (!_textures.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            _textures.Add(texture, entry);
        }
        entry.LastUsedFrame = frame;
        if (entry.Version != texture.Version) Upload(texture, entry);
        return entry.Texture;
    }

    private void Upload(EngineTexture source, Entry entry)
    {
        fixed (uint* data = source.Rgba)
        {
            // Overwriting in place needs an existing texture of the same size; Id 0 means nothing
            // has been uploaded yet.
            if (entry.Texture.Id != 0 && entry.Texture.Width == source.Width && entry.Texture.Height == source.Height)
            {
                Raylib.UpdateTexture(entry.Texture, data);
            }
            else
            {
                if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
                // Borrows the pinned pixels, so UnloadImage must not be called on it: the memory
                // is not raylib's to free.
                var image = new Image
                {
                    Data = data,
                    Width = source.Width,
                    Height = source.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Texture = Raylib.LoadTextureFromImage(image);
            }
        }
        if (source.Bilinear)
        {
            // Mipmaps keep far ground from shimmering; the filter blends between them.
            var texture = entry.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            entry.Texture = texture;
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(entry.Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(entry.Texture, source.WrapMode == Trimlands.Engine.TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        entry.Version = source.Version;
    }

    /// <summary>
    /// UiDrawer calls this every 600 frames. A texture last used at frame 300 is exactly 900 frames
    /// old at 1200 and stays; it goes at 1800.
    /// </summary>
    public void Sweep(int frame)
    {
        _scratch.Clear();
        foreach (var (texture, entry) in _textures)
            if (frame - entry.LastUsedFrame > UnusedFramesBeforeRelease) _scratch.Add(texture);
        foreach (var texture in _scratch)
        {
            Raylib.UnloadTexture(_textures[texture].Texture);
            _textures.Remove(texture);
        }
        _scratch.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) Raylib.UnloadTexture(entry.Texture);
        _textures.Clear();
        Raylib.UnloadTexture(White);
    }
}
