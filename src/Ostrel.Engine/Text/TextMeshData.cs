using System.Numerics;

namespace Ostrel.Engine;

/// <summary>Vertices of the quads one font or sprite asset draws for a text. Lists are kept and
/// refilled on each rebuild.</summary>
public sealed class TextMeshData
{
    public TextMeshData(FontAsset? font, SpriteAsset? sprites)
    {
        Font = font;
        Sprites = sprites;
    }

    /// <summary>The font whose atlas the quads sample; null for a sprite group.</summary>
    public FontAsset? Font { get; }

    /// <summary>The sprite asset whose sheet the quads sample; null for a font group.</summary>
    public SpriteAsset? Sprites { get; }

    public List<Vector3> Positions { get; } = new();

    public List<Color32> Colors { get; } = new();

    public List<Vector2> Uvs { get; } = new();

    public List<int> Indices { get; } = new();

    public int QuadCount => Positions.Count / 4;

    public bool IsEmpty => Positions.Count == 0;

    public void Clear()
    {
        Positions.Clear();
        Colors.Clear();
        Uvs.Clear();
        Indices.Clear();
    }

    /// <summary>Adds a quad; corners bottom-left, top-left, top-right, bottom-right, two clockwise
    /// triangles facing the viewer.</summary>
    public void AddQuad(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        int first = Positions.Count;
        Positions.Add(bottomLeft);
        Positions.Add(topLeft);
        Positions.Add(topRight);
        Positions.Add(bottomRight);
        Uvs.Add(uvMin);
        Uvs.Add(new Vector2(uvMin.X, uvMax.Y));
        Uvs.Add(uvMax);
        Uvs.Add(new Vector2(uvMax.X, uvMin.Y));
        Colors.Add(color);
        Colors.Add(color);
        Colors.Add(color);
        Colors.Add(color);
        Indices.Add(first);
        Indices.Add(first + 1);
        Indices.Add(first + 2);
        Indices.Add(first + 2);
        Indices.Add(first + 3);
        Indices.Add(first);
    }
}
