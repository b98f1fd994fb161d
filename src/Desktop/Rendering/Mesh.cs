using System.Numerics;
using SDL;
using Tarvik.Engine;

namespace Tarvik.Quindle.Desktop.Rendering;

/// <summary>Triangles waiting to be sent in one draw call: vertices in SDL's pixel space (y down) and indices.</summary>
internal sealed class Mesh
{
    private SDL_Vertex[] _vertices = new SDL_Vertex[1024];
    private int[] _indices = new int[3072];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public ReadOnlySpan<SDL_Vertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public SDL_Vertex[] VertexArray => _vertices;
    public int[] IndexArray => _indices;

    public int AddVertex(Vector2 position, in SDL_FColor color, Vector2 uv)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount] = new SDL_Vertex
        {
            position = new SDL_FPoint { x = position.X, y = position.Y },
            color = color,
            tex_coord = new SDL_FPoint { x = uv.X, y = uv.Y },
        };
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public static SDL_FColor ToFColor(Color c) => new() { r = c.R, g = c.G, b = c.B, a = c.A };
}
