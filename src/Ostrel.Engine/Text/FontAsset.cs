using System.Collections.Concurrent;

namespace Ostrel.Engine;

/// <summary>
/// A font as texts name it: a regular face, an optional bold face, fallback fonts for characters it
/// lacks, and (on the main thread) the glyph atlas and material its glyphs are drawn with. Faces load
/// on first use, so naming a large fallback font costs nothing until a character needs it.
/// </summary>
public sealed class FontAsset
{
    private readonly object gate = new();
    private readonly Func<FontFace?> loadRegular;
    private readonly Func<FontFace?>? loadBold;
    private readonly ConcurrentDictionary<int, ResolvedGlyph> resolved = new();
    private readonly List<FontAsset> fallbacks = new();
    private FontFace? regular;
    private FontFace? bold;
    private bool regularLoaded;
    private bool boldLoaded;
    private GlyphAtlas? atlas;
    private Material? material;

    public FontAsset(string name, Func<FontFace?> loadRegular, Func<FontFace?>? loadBold = null)
    {
        Name = name;
        this.loadRegular = loadRegular;
        this.loadBold = loadBold;
    }

    public FontAsset(string name, FontFace regular, FontFace? bold = null)
        : this(name, () => regular, bold is null ? null : () => bold)
    {
    }

    public string Name { get; }

    /// <summary>The regular face; null when its file could not be read.</summary>
    public FontFace? Regular
    {
        get
        {
            lock (gate)
            {
                if (!regularLoaded)
                {
                    regularLoaded = true;
                    regular = loadRegular();
                }
                return regular;
            }
        }
    }

    public FontFace? Bold
    {
        get
        {
            lock (gate)
            {
                if (!boldLoaded)
                {
                    boldLoaded = true;
                    bold = loadBold?.Invoke();
                }
                return bold;
            }
        }
    }

    public bool IsUsable => Regular is not null;

    /// <summary>Fonts asked, in order, for characters this one lacks (and, in turn, their fallbacks).</summary>
    public IReadOnlyList<FontAsset> Fallbacks
    {
        get
        {
            lock (gate)
            {
                return fallbacks.ToArray();
            }
        }
    }

    public void AddFallback(FontAsset fallback)
    {
        ArgumentNullException.ThrowIfNull(fallback);
        lock (gate)
        {
            if (fallback != this && !fallbacks.Contains(fallback))
            {
                fallbacks.Add(fallback);
                resolved.Clear();
            }
        }
    }

    /// <summary>The atlas this font's glyphs are rasterised into. Main thread only.</summary>
    public GlyphAtlas Atlas => atlas ??= new GlyphAtlas(Name);

    /// <summary>The material that draws this font's atlas; text renderers share it. Main thread only.</summary>
    public Material Material
    {
        get
        {
            if (!EngineObject.IsAlive(material))
            {
                material = new Material(TextMeshSettings.Shader)
                {
                    Name = Name + " Material",
                    MainTexture = Atlas.Texture,
                    RenderQueue = TextMeshSettings.RenderQueue,
                };
            }
            return material;
        }
    }

    /// <summary>Finds the face that draws a character: this font first, then its fallbacks depth
    /// first. A character no font has resolves to this font's missing-glyph shape (glyph 0).
    /// Callers must check <see cref="IsUsable"/> first.</summary>
    public ResolvedGlyph Resolve(int codePoint, bool wantBold)
    {
        int key = wantBold ? ~codePoint : codePoint;
        if (resolved.TryGetValue(key, out ResolvedGlyph hit))
        {
            return hit;
        }

        ResolvedGlyph result = default;
        bool found = false;
        var visited = new HashSet<FontAsset>();
        var pending = new Stack<FontAsset>();
        pending.Push(this);
        while (pending.Count > 0 && !found)
        {
            FontAsset asset = pending.Pop();
            if (!visited.Add(asset))
            {
                continue;
            }
            found = asset.TryOwnGlyph(codePoint, wantBold, out result);
            IReadOnlyList<FontAsset> next = asset.Fallbacks;
            for (int i = next.Count - 1; i >= 0; i--)
            {
                pending.Push(next[i]);
            }
        }
        if (!found)
        {
            FontFace face = Regular ?? throw new InvalidOperationException($"Font {Name} has no face");
            result = new ResolvedGlyph(this, face, 0, wantBold && Bold is null);
        }

        resolved[key] = result;
        return result;
    }

    private bool TryOwnGlyph(int codePoint, bool wantBold, out ResolvedGlyph result)
    {
        result = default;
        if (wantBold && Bold is { } boldFace)
        {
            int boldGlyph = boldFace.FindGlyph(codePoint);
            if (boldGlyph != 0)
            {
                result = new ResolvedGlyph(this, boldFace, boldGlyph, false);
                return true;
            }
        }
        if (Regular is not { } face)
        {
            return false;
        }
        int glyph = face.FindGlyph(codePoint);
        if (glyph == 0)
        {
            return false;
        }
        result = new ResolvedGlyph(this, face, glyph, wantBold);
        return true;
    }

    public override string ToString() => $"FontAsset({Name})";
}
