using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Quindle.Desktop.Text;
using static SDL.SDL3;

namespace Tarvik.Quindle.Desktop.Rendering;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> with <c>SDL_RenderGeometry</c>: shapes, sprites, icons and text
/// all become triangles, collected into one batch until the texture changes.
/// </summary>
/// <remarks>
/// The drawn frame is kept in a texture. Each command's triangles are hashed with their texture;
/// where the list differs from the frame before, only the box around what changed is cleared and
/// drawn again, under a clip, with every command that touches the box, in order; then the whole
/// texture is copied to the window. A running clock so redraws a few hundred pixels a frame
/// instead of several windows' worth. A new size, background or a dropped glyph atlas draws
/// everything again; a renderer that cannot draw into textures draws every frame in full.
/// </remarks>
internal sealed unsafe class DrawListRenderer : IDisposable
{
    /// <summary>A changed box larger than this share of the window is drawn as a whole frame.</summary>
    private const float WholeFrameShare = 0.6f;

    private readonly SDL_Renderer* _renderer;
    private readonly FontLibrary _fonts;
    private readonly GlyphAtlas _atlas = new();
    private readonly SpriteTextures _sprites;
    private readonly List<IntPtr> _pageTextures = new();
    private readonly List<GlyphQuad> _quads = new();
    private readonly IconTessellator _icons = new();
    private const int UploadBytes = 64 * 1024;
    private readonly byte[] _upload = new byte[UploadBytes];

    // This frame's triangles, every command's in one mesh: runs of one texture, and per command its runs, box and hash.
    private readonly Mesh _mesh = new();
    private readonly List<Run> _runs = new();
    private List<Recorded> _commands = new();
    private List<Recorded> _previous = new();
    private int[] _batch = new int[3072];
    private int _batchCount;
    private SDL_Texture* _batchTexture;
    private int _batchPage = -1;

    private readonly bool _cacheFrames;
    private SDL_Texture* _frameTexture;
    private (int Width, int Height) _frameSize;
    private Color _frameBackground;
    private int _frameAtlasGeneration;
    private bool _frameValid;

    /// <param name="cacheFrames">Keep the drawn frame and redraw only what changed; false draws every frame in full.</param>
    public DrawListRenderer(SDL_Renderer* renderer, FontLibrary fonts, bool cacheFrames = true)
    {
        _renderer = renderer;
        _fonts = fonts;
        _cacheFrames = cacheFrames;
        _sprites = new SpriteTextures(renderer);
        SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
    }

    /// <summary>The box the last frame drew again, in window pixels (y down); the whole window when it drew everything.</summary>
    internal PixelBox LastRedrawn { get; private set; }

    /// <summary>Clears to the list's background and draws every command, back to front. Does not present.</summary>
    public void Draw(DrawList frame)
    {
        int width, height;
        SDL_GetRenderOutputSize(_renderer, &width, &height);
        _atlas.BeginFrame();
        Record(frame, height);
        UploadGlyphs();

        var whole = new PixelBox(0, 0, width, height);
        if (!_cacheFrames || !EnsureFrameTexture(width, height))
        {
            DrawTo(null, whole, frame.Background, clear: true);
        }
        else
        {
            var changed = _frameValid && _frameBackground == frame.Background && _frameAtlasGeneration == _atlas.Generation
                ? Changed().Intersect(whole)
                : whole;
            if ((long)changed.Width * changed.Height > WholeFrameShare * width * height) changed = whole;
            SDL_SetRenderTarget(_renderer, _frameTexture);
            DrawTo(_frameTexture, changed, frame.Background, clear: changed == whole);
            SDL_SetRenderTarget(_renderer, null);
            SDL_RenderTexture(_renderer, _frameTexture, null, null);
            _frameValid = true;
            _frameBackground = frame.Background;
            _frameAtlasGeneration = _atlas.Generation;
        }
        (_previous, _commands) = (_commands, _previous);
        _sprites.EndFrame();
    }

    /// <summary>Draws every command that touches <paramref name="box"/>, clipped to it, over the background.</summary>
    private void DrawTo(SDL_Texture* target, PixelBox box, Color background, bool clear)
    {
        LastRedrawn = box;
        if (box.IsEmpty) return;
        SDL_SetRenderDrawColor(_renderer, ToByte(background.R), ToByte(background.G), ToByte(background.B), 255);
        if (clear)
        {
            SDL_RenderClear(_renderer);
        }
        else
        {
            var clip = new SDL_Rect { x = box.X0, y = box.Y0, w = box.Width, h = box.Height };
            SDL_SetRenderClipRect(_renderer, &clip);
            // Opaque over what was there, alpha included: the copy to the window takes the texture as it is.
            SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_NONE);
            var fill = new SDL_FRect { x = box.X0, y = box.Y0, w = box.Width, h = box.Height };
            SDL_RenderFillRect(_renderer, &fill);
            SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        }

        foreach (var command in _commands)
        {
            if (!command.Box.Overlaps(box)) continue;
            for (int r = command.FirstRun; r < command.FirstRun + command.RunCount; r++)
            {
                var run = _runs[r];
                int end = r + 1 < _runs.Count ? _runs[r + 1].FirstIndex : _mesh.IndexCount;
                Use((SDL_Texture*)run.Texture, run.Page);
                AddToBatch(run.FirstIndex, end);
            }
        }
        Flush();
        if (!clear) SDL_SetRenderClipRect(_renderer, null);
    }

    /// <summary>
    /// The box around what differs from the frame before: with as many commands as before, those
    /// that differ at their place; otherwise everything between the common start and the common end.
    /// </summary>
    private PixelBox Changed()
    {
        var box = PixelBox.Empty;
        var now = _commands;
        var before = _previous;
        if (now.Count == before.Count)
        {
            for (int i = 0; i < now.Count; i++)
                if (now[i].Hash != before[i].Hash) box = box.Union(now[i].Box).Union(before[i].Box);
            return box;
        }
        int head = 0, shorter = Math.Min(now.Count, before.Count);
        while (head < shorter && now[head].Hash == before[head].Hash) head++;
        int tail = 0;
        while (tail < shorter - head && now[now.Count - 1 - tail].Hash == before[before.Count - 1 - tail].Hash) tail++;
        for (int i = head; i < now.Count - tail; i++) box = box.Union(now[i].Box);
        for (int i = head; i < before.Count - tail; i++) box = box.Union(before[i].Box);
        return box;
    }

    private bool EnsureFrameTexture(int width, int height)
    {
        if (_frameTexture != null && _frameSize == (width, height)) return true;
        if (_frameTexture != null) SDL_DestroyTexture(_frameTexture);
        _frameValid = false;
        _frameSize = (width, height);
        _frameTexture = width > 0 && height > 0
            ? SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, width, height)
            : null;
        if (_frameTexture == null) return false;
        SDL_SetTextureBlendMode(_frameTexture, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetTextureScaleMode(_frameTexture, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        return true;
    }

    /// <summary>Turns every command into triangles, noting each one's box and hash.</summary>
    private void Record(DrawList frame, float height)
    {
        _mesh.Clear();
        _runs.Clear();
        _commands.Clear();
        for (int i = 0; i < frame.Count; i++)
        {
            int firstVertex = _mesh.VertexCount, firstIndex = _mesh.IndexCount, firstRun = _runs.Count;
            var (kind, index) = frame[i];
            switch (kind)
            {
                case DrawKind.Rect: AddRect(frame.Rect(index), height, firstRun); break;
                case DrawKind.Text: AddText(frame.Text(index), height, firstRun); break;
                case DrawKind.Icon: AddIcon(frame.Icon(index), height, firstRun); break;
            }
            _commands.Add(Finish(firstVertex, firstIndex, firstRun));
        }
    }

    private Recorded Finish(int firstVertex, int firstIndex, int firstRun)
    {
        var vertices = _mesh.VertexArray.AsSpan(firstVertex, _mesh.VertexCount - firstVertex);
        var indices = _mesh.IndexArray.AsSpan(firstIndex, _mesh.IndexCount - firstIndex);
        ulong hash = 14695981039346656037UL;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        foreach (ref readonly var v in vertices)
        {
            x0 = MathF.Min(x0, v.position.x);
            y0 = MathF.Min(y0, v.position.y);
            x1 = MathF.Max(x1, v.position.x);
            y1 = MathF.Max(y1, v.position.y);
        }
        foreach (ulong word in MemoryMarshal.Cast<SDL_Vertex, ulong>(vertices)) hash = Mix(hash, word);
        foreach (int i in indices) hash = Mix(hash, (ulong)(i - firstVertex));
        for (int r = firstRun; r < _runs.Count; r++)
            hash = Mix(Mix(hash, (ulong)_runs[r].Texture), (ulong)(_runs[r].FirstIndex - firstIndex));
        // A pixel's worth of margin: edges and filtering never reach past it.
        var box = vertices.IsEmpty || !float.IsFinite(x0 + y0 + x1 + y1)
            ? PixelBox.Empty
            : PixelBox.Around(x0, y0, x1, y1, margin: 1);
        return new Recorded(box, hash, firstRun, _runs.Count - firstRun);
    }

    private static ulong Mix(ulong hash, ulong word)
    {
        hash ^= word;
        hash *= 0x100000001B3UL;
        return hash ^ (hash >> 29);
    }

    private void AddRect(in RectCommand rect, float height, int firstRun)
    {
        if (rect.Shadow is { } shadow)
        {
            Begin(null, -1, firstRun);
            ShapeTessellator.AddShadow(_mesh, rect.Transform, height, rect.Rect, rect.CornerRadius, shadow);
        }
        if (rect.Color.A <= 0f) return;
        SDL_Texture* texture = rect.Sprite is { } sprite ? _sprites.Get(sprite) : null;
        Begin(texture, -1, firstRun);
        ShapeTessellator.AddRect(_mesh, rect.Transform, height, rect.Rect, rect.CornerRadius, rect.Color, texture != null);
    }

    private void AddIcon(in IconCommand icon, float height, int firstRun)
    {
        Begin(null, -1, firstRun);
        _icons.Add(_mesh, icon.Transform, height, icon.Rect, icon.Shape, icon.Color);
    }

    private void AddText(in TextCommand text, float height, int firstRun)
    {
        _quads.Clear();
        TextTessellator.Build(text, height, _fonts, _atlas, _quads);
        if (_quads.Count == 0) return;
        var color = Mesh.ToFColor(text.Color);
        foreach (var q in _quads)
        {
            Begin(PageTexture(q.Page), q.Page, firstRun);
            int a = _mesh.AddVertex(q.TopLeft, color, q.Uv0);
            int b = _mesh.AddVertex(q.TopRight, color, new Vector2(q.Uv1.X, q.Uv0.Y));
            int c = _mesh.AddVertex(q.BottomRight, color, q.Uv1);
            int d = _mesh.AddVertex(q.BottomLeft, color, new Vector2(q.Uv0.X, q.Uv1.Y));
            _mesh.AddQuad(a, b, c, d);
        }
    }

    /// <summary>Starts a run of triangles under one texture, unless the command's last run has it already.</summary>
    private void Begin(SDL_Texture* texture, int page, int firstRun)
    {
        if (_runs.Count > firstRun && _runs[^1].Texture == (IntPtr)texture) return;
        _runs.Add(new Run((IntPtr)texture, page, _mesh.IndexCount));
    }

    /// <summary>Switches the batch's texture, sending what was collected under the previous one.</summary>
    private void Use(SDL_Texture* texture, int page)
    {
        if (texture == _batchTexture) return;
        Flush();
        _batchTexture = texture;
        _batchPage = page;
    }

    private void AddToBatch(int from, int to)
    {
        int count = to - from;
        if (_batchCount + count > _batch.Length) Array.Resize(ref _batch, Math.Max(_batch.Length * 2, _batchCount + count));
        Array.Copy(_mesh.IndexArray, from, _batch, _batchCount, count);
        _batchCount += count;
    }

    private void Flush()
    {
        if (_batchCount == 0) return;
        fixed (SDL_Vertex* vertices = _mesh.VertexArray)
        fixed (int* indices = _batch)
            SDL_RenderGeometry(_renderer, _batchTexture, vertices, _mesh.VertexCount, indices, _batchCount);
        _batchCount = 0;
    }

    private SDL_Texture* PageTexture(int page)
    {
        while (_pageTextures.Count <= page)
        {
            int size = _atlas.Pages[_pageTextures.Count].Size;
            var texture = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888,
                SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, size, size);
            if (texture != null)
            {
                SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND);
                SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            }
            _pageTextures.Add((IntPtr)texture);
        }
        return (SDL_Texture*)_pageTextures[page];
    }

    private void UploadGlyphs()
    {
        for (int i = 0; i < _atlas.Pages.Count && i < _pageTextures.Count; i++) Upload(i);
    }

    /// <summary>
    /// Sends a page's changed rectangle as white pixels whose alpha is the glyph coverage, a band of
    /// rows at a time so the staging buffer stays small.
    /// </summary>
    private void Upload(int pageIndex)
    {
        var page = _atlas.Pages[pageIndex];
        var texture = (SDL_Texture*)_pageTextures[pageIndex];
        if (!page.IsDirty || texture == null) return;
        var (x0, y0, x1, y1) = page.Dirty;
        int w = x1 - x0;
        int band = Math.Max(1, UploadBytes / (w * 4));
        var coverage = page.Coverage;
        fixed (byte* staging = _upload)
        {
            for (int top = y0; top < y1; top += band)
            {
                int rows = Math.Min(band, y1 - top);
                for (int y = 0; y < rows; y++)
                {
                    int src = (top + y) * page.Size + x0;
                    uint* dst = (uint*)staging + y * w;
                    // ABGR8888 is R, G, B, A in memory: white, with the coverage as alpha.
                    for (int x = 0; x < w; x++) dst[x] = 0x00FFFFFFu | ((uint)coverage[src + x] << 24);
                }
                var rect = new SDL_Rect { x = x0, y = top, w = w, h = rows };
                SDL_UpdateTexture(texture, &rect, (IntPtr)staging, w * 4);
            }
        }
        page.ClearDirty();
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    public void Dispose()
    {
        _sprites.Dispose();
        foreach (var texture in _pageTextures)
            if (texture != IntPtr.Zero) SDL_DestroyTexture((SDL_Texture*)texture);
        _pageTextures.Clear();
        if (_frameTexture != null) SDL_DestroyTexture(_frameTexture);
        _frameTexture = null;
    }

    /// <summary>Triangles from <see cref="FirstIndex"/> up to the next run's first index, under one texture.</summary>
    private readonly record struct Run(IntPtr Texture, int Page, int FirstIndex);

    /// <summary>One command of the frame: the pixels it may touch, what it draws (hashed), and its runs.</summary>
    private readonly record struct Recorded(PixelBox Box, ulong Hash, int FirstRun, int RunCount);
}

/// <summary>A box of whole window pixels, y down, from (X0, Y0) up to but not including (X1, Y1).</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelBox Empty = new(0, 0, 0, 0);

    public int Width => Math.Max(0, X1 - X0);
    public int Height => Math.Max(0, Y1 - Y0);
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public static PixelBox Around(float x0, float y0, float x1, float y1, int margin)
    {
        static int Clamp(double v) => (int)Math.Clamp(v, -1e8, 1e8);
        return new(Clamp(Math.Floor(x0)) - margin, Clamp(Math.Floor(y0)) - margin, Clamp(Math.Ceiling(x1)) + margin, Clamp(Math.Ceiling(y1)) + margin);
    }

    public PixelBox Union(PixelBox other) =>
        IsEmpty ? other : other.IsEmpty ? this
        : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));

    public PixelBox Intersect(PixelBox other)
    {
        var r = new PixelBox(Math.Max(X0, other.X0), Math.Max(Y0, other.Y0), Math.Min(X1, other.X1), Math.Min(Y1, other.Y1));
        return r.IsEmpty ? Empty : r;
    }

    public bool Overlaps(PixelBox other) => !IsEmpty && !other.IsEmpty && X0 < other.X1 && other.X0 < X1 && Y0 < other.Y1 && other.Y0 < Y1;
}
