/*
 * Get finds or creates the entry for a texture and uploads pixels when nothing is loaded or the
 * versions differ. The weak table leads from a live texture to its entry, while the list holds the
 * same entries strongly, so that Sweep and Dispose can still reach a GPU copy whose texture is
 * gone.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Vexel.Raylib;

/// <summary>
/// GPU copies of engine textures, made on first draw and refreshed when the texture's version moves on.
/// A copy lives as long as its texture; <see cref="Sweep"/> frees the copies of collected textures on the
/// window's thread, where the GL context is.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly ConditionalWeakTable<Texture2D, Entry> _byTexture = [];
    private readonly List<Entry> _entries = [];

    public int Count => _entries.Count;

    public RlTexture Get(Texture2D texture)
    {
        if (!_byTexture.TryGetValue(texture, out var entry))
        {
            entry = new Entry(texture);
            _byTexture.Add(texture, entry);
            _entries.Add(entry);
        }

        if (!entry.Loaded || entry.Version != texture.Version)
        {
            Upload(entry, texture);
        }

        return entry.Gpu;
    }

    public void Sweep()
    {
        // Walking backwards makes the swap below sound: with A, B, C and B collected, C moves into
        // slot 1, and it was already checked at index 2.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (!_entries[i].Owner.TryGetTarget(out _))
            {
                Unload(_entries[i]);
                _entries[i] = _entries[^1];
                _entries.RemoveAt(_entries.Count - 1);
            }
        }
    }

    /// <summary>
    /// Needs the GL context still alive, so call it before the window closes.
    /// </summary>
    public void Dispose()
    {
        foreach (var entry in _entries)
        {
            Unload(entry);
        }

        _entries.Clear();
        _byTexture.Clear();
    }

    private static void Upload(Entry entry, Texture2D texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            // UpdateTexture overwrites the existing storage and cannot resize it, so a changed
            // size takes the other branch and gets a new texture.
            if (entry.Loaded && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                UpdateTexture(entry.Gpu, pixels);
            }
            else
            {
                Unload(entry);
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Gpu = LoadTextureFromImage(image);
                entry.Loaded = true;
                SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
            }
        }

        // Recorded last, so an upload that throws leaves the old version and the next Get tries
        // again.
        entry.Version = texture.Version;
    }

    private static void Unload(Entry entry)
    {
        if (entry.Loaded)
        {
            UnloadTexture(entry.Gpu);
            entry.Loaded = false;
        }
    }

    private sealed class Entry(Texture2D owner)
    {
        /// <summary>
        /// Weak because the list keeps entries alive; a strong reference here would keep the
        /// texture from ever being collected before Dispose.
        /// </summary>
        public WeakReference<Texture2D> Owner { get; } = new(owner);

        public RlTexture Gpu { get; set; }

        public bool Loaded { get; set; }

        public int Version { get; set; }
    }
}
