using SDL;
using Tarvik.Engine.Drawing;
using static SDL.SDL3;

namespace Tarvik.Quindle.Desktop.Rendering;

/// <summary>
/// One texture per sprite, made the first time the sprite is drawn. A texture not drawn for a
/// while is let go, so pictures the game has dropped do not hold video memory.
/// </summary>
internal sealed unsafe class SpriteTextures(SDL_Renderer* renderer) : IDisposable
{
    private const int UnusedFramesBeforeRelease = 600;

    private readonly Dictionary<Sprite, (IntPtr Texture, long LastUsed)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _stale = new();
    private long _frame;

    /// <summary>The sprite's texture, or null when SDL cannot make one.</summary>
    public SDL_Texture* Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var entry))
        {
            _textures[sprite] = (entry.Texture, _frame);
            return (SDL_Texture*)entry.Texture;
        }
        var texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888,
            SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, sprite.Width, sprite.Height);
        if (texture == null) return null;
        fixed (byte* pixels = sprite.Rgba)
            SDL_UpdateTexture(texture, null, (IntPtr)pixels, sprite.Width * 4);
        // Sprites hold straight alpha.
        SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        _textures[sprite] = ((IntPtr)texture, _frame);
        return texture;
    }

    /// <summary>Counts a frame and lets go of textures that have not been drawn for long.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (sprite, entry) in _textures)
            if (_frame - entry.LastUsed > UnusedFramesBeforeRelease) _stale.Add(sprite);
        foreach (var sprite in _stale)
        {
            SDL_DestroyTexture((SDL_Texture*)_textures[sprite].Texture);
            _textures.Remove(sprite);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) SDL_DestroyTexture((SDL_Texture*)entry.Texture);
        _textures.Clear();
    }
}
