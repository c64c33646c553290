using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// Draws a string as glyph quads in its node's rect. Settings are plain properties; a change marks
/// the text dirty and the mesh is rebuilt once, late in the frame (or at once on
/// <see cref="ForceMeshUpdate"/> or when <see cref="SubMeshes"/> is read). Glyphs of the text's own
/// font go into the node's mesh; glyphs of each fallback font and the pictures of the sprite asset go
/// into child <see cref="TextSubMesh"/> nodes. Colour and alpha changes only rewrite vertex colours.
/// Measuring needs no GPU.
/// </summary>
[RequireComponent(typeof(RectTransform), typeof(MeshFilter), typeof(MeshRenderer))]
public sealed class TextMeshRenderer : Component
{
    private string text = string.Empty;
    private FontAsset? font;
    private SpriteAsset? spriteAsset;
    private Material? sharedFontMaterial;
    private float fontSize = 36f;
    private float fontSizeMin = 18f;
    private float fontSizeMax = 72f;
    private bool autoSize;
    private FontStyles fontStyle;
    private TextAlignment alignment = TextAlignment.TopLeft;
    private TextOverflowMode overflowMode = TextOverflowMode.Overflow;
    private bool wordWrap = true;
    private bool kerning = true;
    private bool extraPadding;
    private bool richText = true;
    private bool raycastTarget = true;
    private float lineSpacing;
    private float paragraphSpacing;
    private Vector4 margin;
    private Color color = Color.White;
    private float alpha = 1f;

    [NonSerialized]
    private List<TextElement> elements = new();
    [NonSerialized]
    private TextLayout layout = new();
    [NonSerialized]
    private TextLayout measureLayout = new();
    [NonSerialized]
    private TextMeshBuilder builder = new();
    [NonSerialized]
    private List<TextSubMesh> subMeshes = new();
    [NonSerialized]
    private List<TextSubMesh> activeSubMeshes = new();
    [NonSerialized]
    private Mesh? mesh;
    [NonSerialized]
    private int contentVersion;
    [NonSerialized]
    private int measuredContentVersion = -1;
    [NonSerialized]
    private int arrangedContentVersion = -1;
    [NonSerialized]
    private bool contentDirty = true;
    [NonSerialized]
    private bool layoutDirty = true;
    [NonSerialized]
    private bool colorDirty;
    [NonSerialized]
    private Rect arrangedRect;
    [NonSerialized]
    private int[] atlasVersions = new int[4];

    /// <summary>Runs late, so that text and alpha set during the frame are drawn in that frame.</summary>
    public override int ExecutionOrder => 10000;

    public string Text
    {
        get => text;
        set => SetContent(ref text, value ?? string.Empty);
    }

    /// <summary>The font; the default font when none is set or it cannot be used.</summary>
    public FontAsset? Font
    {
        get => font is { IsUsable: true } ? font : FontLibrary.Default;
        set
        {
            if (font != value)
            {
                font = value;
                MarkContentDirty();
            }
        }
    }

    /// <summary>The sprite asset &lt;sprite=N&gt; draws from; the process-wide default unless set.</summary>
    public SpriteAsset SpriteAsset
    {
        get => spriteAsset ?? TextMeshSettings.DefaultSpriteAsset;
        set
        {
            if (spriteAsset != value)
            {
                spriteAsset = value;
                MarkContentDirty();
            }
        }
    }

    /// <summary>The material the node's own mesh is meant to draw with: the font's material unless
    /// another one is set. Variants of it are what others put on the node's mesh renderer.</summary>
    public Material? SharedFontMaterial
    {
        get => sharedFontMaterial ?? Font?.Material;
        set => sharedFontMaterial = value;
    }

    /// <summary>Chooses the material of a sub-mesh when it starts drawing another font or sprite
    /// asset (null: that asset's own material). Lets owners that draw with material variants keep
    /// sub-meshes made by later rebuilds (a resize showing a fallback font) on their variants.</summary>
    public Func<TextSubMesh, Material?>? SubMeshMaterialSelector { get; set; }

    public float FontSize { get => fontSize; set => SetLayout(ref fontSize, value); }

    public float FontSizeMin { get => fontSizeMin; set => SetLayout(ref fontSizeMin, value); }

    public float FontSizeMax { get => fontSizeMax; set => SetLayout(ref fontSizeMax, value); }

    /// <summary>Sizes the font between <see cref="FontSizeMin"/> and <see cref="FontSizeMax"/> to fit the rect.</summary>
    public bool AutoSize { get => autoSize; set => SetLayout(ref autoSize, value); }

    public FontStyles FontStyle { get => fontStyle; set => SetContent(ref fontStyle, value); }

    public TextAlignment Alignment { get => alignment; set => SetLayout(ref alignment, value); }

    public TextOverflowMode OverflowMode { get => overflowMode; set => SetLayout(ref overflowMode, value); }

    public bool WordWrap { get => wordWrap; set => SetLayout(ref wordWrap, value); }

    public bool Kerning { get => kerning; set => SetContent(ref kerning, value); }

    /// <summary>Quads take in the whole padding around each glyph cell.</summary>
    public bool ExtraPadding { get => extraPadding; set => SetLayout(ref extraPadding, value); }

    public bool RichText { get => richText; set => SetContent(ref richText, value); }

    /// <summary>Whether pointer hit tests should consider the text; kept for the input layer.</summary>
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    /// <summary>Extra room between lines, in hundredths of an em.</summary>
    public float LineSpacing { get => lineSpacing; set => SetLayout(ref lineSpacing, value); }

    /// <summary>Extra room after each line break of the text, in hundredths of an em.</summary>
    public float ParagraphSpacing { get => paragraphSpacing; set => SetLayout(ref paragraphSpacing, value); }

    /// <summary>Insets from the rect: x left, y top, z right, w bottom.</summary>
    public Vector4 Margin { get => margin; set => SetLayout(ref margin, value); }

    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                colorDirty = true;
            }
        }
    }

    /// <summary>Multiplies the colour's alpha (set by alpha passes down the hierarchy).</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            if (alpha != value)
            {
                alpha = value;
                colorDirty = true;
            }
        }
    }

    /// <summary>The node's own mesh (glyphs of the text's font, underlines, strike-throughs).</summary>
    public Mesh Mesh
    {
        get
        {
            EnsureMesh();
            return mesh!;
        }
    }

    /// <summary>The sub-meshes drawing the current text's fallback fonts and sprites, in order of
    /// first use; reading them brings the mesh up to date.</summary>
    public IReadOnlyList<TextSubMesh> SubMeshes
    {
        get
        {
            if (IsDirty)
            {
                ForceMeshUpdate();
            }
            return activeSubMeshes;
        }
    }

    /// <summary>The arranged layout of the last rebuild: lines, placed glyphs, the text shown.</summary>
    public TextLayout Layout => layout;

    /// <summary>The last rebuild hid characters or lines that did not fit.</summary>
    public bool IsTruncated => layout.IsTruncated;

    public bool IsDirty => contentDirty || layoutDirty || colorDirty;

    /// <summary>The size the text wants when it may use width by height (either may be +∞).</summary>
    public Vector2 MeasurePreferred(float width, float height)
    {
        PrepareContent();
        TextLayoutSettings settings = Snapshot();
        if (measuredContentVersion != contentVersion)
        {
            measureLayout.Prepare(elements, settings);
            measuredContentVersion = contentVersion;
        }
        return measureLayout.MeasurePreferred(settings, width, height);
    }

    /// <summary>Rebuilds the mesh now if anything changed.</summary>
    public void ForceMeshUpdate()
    {
        if (IsDestroyed)
        {
            return;
        }
        EnsureMesh();
        Rect rect = CurrentRect();
        if (contentDirty || layoutDirty || rect != arrangedRect || AtlasesMoved())
        {
            Rebuild(rect);
        }
        else if (colorDirty)
        {
            builder.RebuildColors(layout, color, alpha);
            UploadColors();
        }
        colorDirty = false;
    }

    protected internal override void Awake()
    {
        // A copy made by instantiating starts with fresh buffers and a mesh of its own.
        elements = new();
        layout = new();
        measureLayout = new();
        builder = new();
        subMeshes = new();
        activeSubMeshes = new();
        atlasVersions = new int[4];
        measuredContentVersion = -1;
        arrangedContentVersion = -1;
        mesh = null;
        contentDirty = true;
        layoutDirty = true;
        foreach (Transform child in Transform.Children)
        {
            if (child.Node.GetComponent<TextSubMesh>() is { } sub)
            {
                subMeshes.Add(sub);
            }
        }
        EnsureMesh();
        MeshRenderer renderer = GetComponent<MeshRenderer>()!;
        if (renderer.SharedMaterial is null)
        {
            renderer.SharedMaterial = SharedFontMaterial;
        }
    }

    protected internal override void LateUpdate()
    {
        ForceMeshUpdate();
    }

    private TextLayoutSettings Snapshot() => new()
    {
        Font = Font,
        SpriteAsset = SpriteAsset,
        FontSize = fontSize,
        AutoSize = autoSize,
        FontSizeMin = fontSizeMin,
        FontSizeMax = fontSizeMax,
        Style = fontStyle,
        Alignment = alignment,
        Overflow = overflowMode,
        WordWrap = wordWrap,
        Kerning = kerning,
        ExtraPadding = extraPadding,
        LineSpacing = lineSpacing,
        ParagraphSpacing = paragraphSpacing,
        Margin = margin,
    };

    private void PrepareContent()
    {
        if (!contentDirty)
        {
            return;
        }
        RichTextParser.Parse(text, richText, elements);
        if (Font is null)
        {
            EngineRuntime.Log(LogKind.Error, $"[Text] No usable font for \"{Node.Name}\"; the text is not drawn");
        }
        contentVersion++;
        contentDirty = false;
        layoutDirty = true;
    }

    private void Rebuild(Rect rect)
    {
        PrepareContent();
        TextLayoutSettings settings = Snapshot();
        if (arrangedContentVersion != contentVersion)
        {
            layout.Prepare(elements, settings);
            arrangedContentVersion = contentVersion;
        }
        layout.Arrange(settings, rect);
        builder.Build(layout, settings, color, alpha);
        arrangedRect = rect;
        layoutDirty = false;

        if (builder.GroupCount > 0)
        {
            UploadGroup(builder.Groups[0], mesh!);
        }
        else
        {
            mesh!.Clear();
        }
        activeSubMeshes.Clear();
        for (int g = 1; g < builder.GroupCount; g++)
        {
            TextMeshData data = builder.Groups[g];
            TextSubMesh sub = SubMeshFor(data);
            activeSubMeshes.Add(sub);
            UploadGroup(data, sub.Mesh);
        }
        foreach (TextSubMesh sub in subMeshes)
        {
            if (!activeSubMeshes.Contains(sub))
            {
                sub.Mesh.Clear();
                sub.Node.SetActive(false);
            }
        }
        RememberAtlasVersions();
    }

    private static void UploadGroup(TextMeshData data, Mesh target)
    {
        target.Clear();
        if (data.IsEmpty)
        {
            return;
        }
        target.SetVertices(data.Positions);
        target.SetColors(data.Colors);
        target.SetUVs(0, data.Uvs);
        target.SetTriangles(data.Indices, 0);
    }

    private void UploadColors()
    {
        if (builder.GroupCount > 0 && !builder.Groups[0].IsEmpty)
        {
            mesh!.SetColors(builder.Groups[0].Colors);
        }
        for (int g = 1; g < builder.GroupCount && g - 1 < activeSubMeshes.Count; g++)
        {
            if (!builder.Groups[g].IsEmpty)
            {
                activeSubMeshes[g - 1].Mesh.SetColors(builder.Groups[g].Colors);
            }
        }
    }

    private TextSubMesh SubMeshFor(TextMeshData data)
    {
        TextSubMesh? chosen = null;
        foreach (TextSubMesh sub in subMeshes)
        {
            if (!activeSubMeshes.Contains(sub) && sub.FontAsset == data.Font && sub.SpriteAsset == data.Sprites)
            {
                chosen = sub;
                break;
            }
        }
        if (chosen is null)
        {
            foreach (TextSubMesh sub in subMeshes)
            {
                if (!activeSubMeshes.Contains(sub) && !sub.Node.ActiveSelf)
                {
                    chosen = sub;
                    break;
                }
            }
        }
        if (chosen is null)
        {
            var node = new SceneNode("TextSubMesh");
            node.AddComponent<RectTransform>();
            node.Transform.SetParent(Transform, keepWorld: false);
            node.Layer = Node.Layer;
            chosen = node.AddComponent<TextSubMesh>();
            subMeshes.Add(chosen);
        }
        if (chosen.Assign(data.Font, data.Sprites) && SubMeshMaterialSelector?.Invoke(chosen) is { } selected)
        {
            chosen.MeshRenderer.SharedMaterial = selected;
        }
        if (chosen.Node.Layer != Node.Layer)
        {
            chosen.Node.Layer = Node.Layer;
        }
        if (!chosen.Node.ActiveSelf)
        {
            chosen.Node.SetActive(true);
        }
        return chosen;
    }

    private Rect CurrentRect()
    {
        if (Transform is RectTransform rectTransform)
        {
            return rectTransform.Rect;
        }
        Vector2 size = MeasurePreferred(float.PositiveInfinity, float.PositiveInfinity);
        return new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
    }

    private void RememberAtlasVersions()
    {
        if (atlasVersions.Length < builder.GroupCount)
        {
            atlasVersions = new int[builder.GroupCount * 2];
        }
        for (int g = 0; g < builder.GroupCount; g++)
        {
            atlasVersions[g] = builder.Groups[g].Font?.Atlas.Version ?? 0;
        }
    }

    // Another text may have grown an atlas this one samples: its texture coordinates are stale then.
    private bool AtlasesMoved()
    {
        for (int g = 0; g < builder.GroupCount; g++)
        {
            if (builder.Groups[g].Font is { } groupFont && groupFont.Atlas.Version != atlasVersions[g])
            {
                return true;
            }
        }
        return false;
    }

    private void EnsureMesh()
    {
        if (EngineObject.IsAlive(mesh))
        {
            return;
        }
        mesh = new Mesh { Name = Node.Name + " Text" };
        mesh.MarkDynamic();
        MeshFilter filter = GetComponent<MeshFilter>() ?? Node.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
    }

    private void MarkContentDirty()
    {
        contentDirty = true;
        layoutDirty = true;
    }

    private void SetContent<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkContentDirty();
        }
    }

    private void SetLayout<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            layoutDirty = true;
        }
    }
}
