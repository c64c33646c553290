/*
 * Draws a tinted quad by collecting changes during the frame and uploading them once in
 * LateUpdate. Awake creates the mesh and hands it to the MeshFilter; the setters only store values
 * and raise a dirty flag. LateUpdate then compares rect, tint and alpha with what was last
 * applied, rewrites the mesh if any differ, and separately passes the property block to the
 * renderer.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>
/// A single flat quad over the node's rect with a tint, the alpha of the node's alpha wrapper and a block of
/// material property overrides; for shader-drawn sprites such as the reticle's ring, whose look comes from
/// properties rather than a texture.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[RequireComponent(typeof(MeshFilter))]
[RequireComponent(typeof(MeshRenderer))]
public class TintedQuadMesh : Component, IAnimatableImageMesh
{
    private readonly MaterialPropertyBlock propertyBlock = new();
    private readonly Vector3[] vertices = new Vector3[4];
    private readonly Color[] colors = new Color[4];
    /// <summary>
    /// Corners run bottom left, top left, top right, bottom right, the same order in which
    /// LateUpdate fills the vertices; Indices splits the quad along the diagonal from 0 to 2.
    /// </summary>
    private static readonly Vector2[] Uvs = { new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f) };
    private static readonly int[] Indices = { 0, 1, 2, 0, 2, 3 };

    private RectTransform? rectTransform;
    private MeshRenderer? meshRenderer;
    private AlphaWrapper? alphaWrapper;
    private Mesh? mesh;
    private Color color = Color.White;
    /// <summary>
    /// Starts below the usual 0 to 1 range, so it matches no ordinary alpha before the first
    /// upload.
    /// </summary>
    private float appliedAlpha = -1f;
    private Rect appliedRect;
    private bool colorDirty = true;
    private bool propertyBlockDirty;

    public Color TintColor => color;

    /// <summary>Runs after the alpha pass of the other components' late updates.</summary>
    public override int ExecutionOrder => 1000;

    /// <summary>
    /// Until Awake has found the renderer, reading gives null and an assigned value is dropped.
    /// </summary>
    public Material? material
    {
        get => meshRenderer?.SharedMaterial;
        set
        {
            if (meshRenderer != null)
            {
                meshRenderer.SharedMaterial = value;
            }
        }
    }

    public void SetColor(Color newColor)
    {
        if (!EngineMath.Approximately(color, newColor))
        {
            color = newColor;
            colorDirty = true;
        }
    }

    /// <summary>
    /// Writing to the returned block directly does not raise propertyBlockDirty, so LateUpdate
    /// passes it on only after one of the setters here has run.
    /// </summary>
    public MaterialPropertyBlock? GetPropertyBlock() => propertyBlock;

    public void SetFloat(int propertyId, float value)
    {
        propertyBlock.SetFloat(propertyId, value);
        propertyBlockDirty = true;
    }

    /// <summary>
    /// Overrides a shader property; the overload without an id changes the vertex tint instead.
    /// </summary>
    public void SetColor(int propertyId, Color value)
    {
        propertyBlock.SetColor(propertyId, value);
        propertyBlockDirty = true;
    }

    public void SetVector(int propertyId, Vector4 value)
    {
        propertyBlock.SetVector(propertyId, value);
        propertyBlockDirty = true;
    }

    public void RemoveMaterialPropertiesExceptTexture()
    {
        // Read before Clear, which would drop the texture along with the other overrides.
        var texture = propertyBlock.GetTexture(MaterialPropertyUtils.GetPropertyId("_MainTex"));
        propertyBlock.Clear();
        if (texture != null)
        {
            propertyBlock.SetTexture(MaterialPropertyUtils.GetPropertyId("_MainTex"), texture);
        }
        propertyBlockDirty = true;
    }

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        meshRenderer = GetComponent<MeshRenderer>();
        mesh = new Mesh { Name = "TintedQuadMesh" };
        mesh.MarkDynamic();
        GetComponent<MeshFilter>()!.SharedMesh = mesh;
    }

    protected override void LateUpdate()
    {
        if (meshRenderer == null || mesh == null || rectTransform == null)
        {
            return;
        }
        // Looked up again each frame until one is found, so a wrapper added later is picked up;
        // with none alive, alpha counts as 1.
        alphaWrapper ??= GetComponent<AlphaWrapper>();
        float alpha = EngineObject.IsAlive(alphaWrapper) ? alphaWrapper!.EffectiveAlpha : 1f;
        var rect = rectTransform.Rect;
        // The empty-mesh test forces the first fill even when the rect equals the default
        // appliedRect.
        bool geometryChanged = !rect.Equals(appliedRect) || mesh.VertexCount == 0;
        if (geometryChanged)
        {
            appliedRect = rect;
            vertices[0] = new Vector3(rect.XMin, rect.YMin, 0f);
            vertices[1] = new Vector3(rect.XMin, rect.YMax, 0f);
            vertices[2] = new Vector3(rect.XMax, rect.YMax, 0f);
            vertices[3] = new Vector3(rect.XMax, rect.YMin, 0f);
        }
        if (geometryChanged || colorDirty || alpha != appliedAlpha)
        {
            colorDirty = false;
            appliedAlpha = alpha;
            // Tint and wrapper alpha multiply: 0.5 and 0.5 give a vertex alpha of 0.25.
            var vertexColor = new Color(color.R, color.G, color.B, color.A * alpha);
            Array.Fill(colors, vertexColor);
            mesh.Vertices = vertices;
            mesh.Uv = Uvs;
            mesh.Colors = colors;
            mesh.Triangles = Indices;
            // Follows the wrapper's alpha alone, so a tint with zero alpha leaves the renderer
            // enabled.
            meshRenderer.Enabled = alpha > 0f;
        }
        if (propertyBlockDirty)
        {
            propertyBlockDirty = false;
            meshRenderer.SetPropertyBlock(propertyBlock);
        }
    }

    protected override void OnDestroy()
    {
        // The mesh was created by this component in Awake, so it is released here.
        if (mesh != null)
        {
            EngineRuntime.Destroy(mesh);
        }
    }
}
