using System.Numerics;
using System.Text;
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>
/// Shows localised text through the text renderer of its node, with material variants for the font and every
/// sub-mesh. When a fit mode asks for the preferred size it measures the text, sizes the node to it and gives the
/// layout a measure function reporting that size.
/// </summary>
public partial class KlintUITextMeshComponent : KlintUIBaseComponent
{
    public const float FONT_SCALE = 10f;

    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

    protected override EngineComponentType GetComponentType(KlintUIBaseComponent.Props? props) =>
        props?.HasAnyEvent == true ? EngineComponentType.TEXT_MESH_WITH_COLLIDER : EngineComponentType.TEXT_MESH;

    public override void MainThread_WillMount(KlintUIBaseComponent.Props? props)
    {
        base.MainThread_WillMount(props);
        var state = GetState() as State;
        var node = GetSceneNode();
        if (state == null || !EngineObject.IsAlive(node))
        {
            return;
        }
        state.textRenderer = node!.GetComponent<TextMeshRenderer>();
        state.renderer = node.GetComponent<MeshRenderer>();
        state.rectTransform = node.Transform as RectTransform;
        if (props is Props textProps)
        {
            SetText(textProps, state);
        }
    }

    public override void MainThread_DidMount(KlintUIBaseComponent.Props? props)
    {
        base.MainThread_DidMount(props);
        var state = GetState() as State;
        if (props is not Props textProps || state?.textRenderer == null)
        {
            return;
        }
        // Placing the node on its first appearance wrote the props' own size over the one measured at mount;
        // a text outside flex layout has nothing else to give it its measured size back.
        if (textProps.flexStyle == null)
        {
            ApplyPreferredSize(textProps, state);
        }
        SetSubMeshMaterial(state.textRenderer, textProps);
    }

    public override void MainThread_OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps)
    {
        base.MainThread_OnUpdate(prevProps, nextProps);
        if (nextProps is Props textProps && textProps.updateText && GetState() is State state)
        {
            SetText(textProps, state);
        }
    }

    public override MeasureFunction? MeasureFunction
    {
        get
        {
            if (GetProps() is not Props props || props.flexStyle == null)
            {
                return null;
            }
            bool fitWidth = props.horizontalFitMode == FitMode.PreferredSize;
            bool fitHeight = props.verticalFitMode == FitMode.PreferredSize;
            if (!fitWidth && !fitHeight)
            {
                return null;
            }
            if (GetState() is not State state)
            {
                return null;
            }
            // Layout asks on every pass: the function is made once per element and pair of flags.
            int flags = (fitWidth ? 1 : 0) | (fitHeight ? 2 : 0);
            if (state.measureFunction == null || state.measureFlags != flags)
            {
                state.measureFunction = (node, width, widthMode, height, heightMode) =>
                    MeasureOutput.Make(fitWidth ? state.preferredWidth : width, fitHeight ? state.preferredHeight : height);
                state.measureFlags = flags;
            }
            return state.measureFunction;
        }
    }

    public TextMeshRenderer? GetTextRenderer() => (GetState() as State)?.textRenderer;

    private static void SetText(Props props, State state)
    {
        if (state.textRenderer == null)
        {
            return;
        }
        var textRenderer = state.textRenderer;
        // Sub-meshes that later rebuilds start (a resize showing glyphs of a fallback font) get their variant too.
        textRenderer.SubMeshMaterialSelector = subMesh => SubMeshVariant(textRenderer, subMesh, props);
        UpdateTextComponent(textRenderer, props.horizontalFitMode, props.verticalFitMode, props, state, FONT_SCALE);
        ApplyPreferredSize(props, state);
    }

    private static void ApplyPreferredSize(Props props, State state)
    {
        bool fitWidth = props.horizontalFitMode == FitMode.PreferredSize;
        bool fitHeight = props.verticalFitMode == FitMode.PreferredSize;
        if (state.rectTransform == null || (!fitWidth && !fitHeight))
        {
            return;
        }
        Vector2 current = state.rectTransform.SizeDelta;
        state.rectTransform.SizeDelta = new Vector2(fitWidth ? state.preferredWidth : current.X, fitHeight ? state.preferredHeight : current.Y);
        if (props.flexStyle == null && props.rectTransform != null)
        {
            // Outside flex layout the props' rect record is written onto the node after every props update: it must
            // carry the measured size, or the update would shrink the text back to the author's size.
            Vector2 authored = props.rectTransform.sizeDelta;
            props.rectTransform.sizeDelta = new Vector2(fitWidth ? state.preferredWidth : authored.X, fitHeight ? state.preferredHeight : authored.Y);
        }
    }

    /// <summary>Writes the props into the renderer; also used to measure text on a scratch node.</summary>
    public static void UpdateTextComponent(TextMeshRenderer textRenderer, FitMode horizontalFitMode, FitMode verticalFitMode,
        Props props, State state, float fontScale)
    {
        textRenderer.Alignment = props.alignment;
        textRenderer.Color = props.color;
        textRenderer.AutoSize = props.fontAutoSize;
        textRenderer.Kerning = props.kerningEnabled;
        textRenderer.WordWrap = props.wordWrapEnabled;
        textRenderer.ExtraPadding = props.extraPaddingEnabled;

        textRenderer.Font = LocalizationManager.Instance.GetFont();

        textRenderer.FontSize = props.fontSize * fontScale;
        textRenderer.FontSizeMax = props.fontSizeMax * fontScale;
        textRenderer.FontSizeMin = props.fontSizeMin * fontScale;

        textRenderer.FontStyle = props.fontStyle;
        textRenderer.LineSpacing = props.lineSpacing;
        textRenderer.OverflowMode = props.overflowMode;
        textRenderer.ParagraphSpacing = props.paragraphSpacing;
        textRenderer.RaycastTarget = props.raycastTarget;
        textRenderer.RichText = props.richText;

        if (!props.localizedTextMultiLines.IsNullOrEmpty())
        {
            var localization = LocalizationManager.Instance;
            var lines = props.localizedTextMultiLines!;
            var text = new StringBuilder(localization.GetValue(lines[0]));
            for (int i = 1; i < lines.Length; i++)
            {
                text.Append('\n').Append(localization.GetValue(lines[i]));
            }
            textRenderer.Text = EmojiHelper.ParseString(text.ToString());
        }
        else if (props.localizedText != null)
        {
            textRenderer.Text = EmojiHelper.ParseString(LocalizationManager.Instance.GetValue(props.localizedText));
        }

        textRenderer.Margin = props.margin;

        bool curved = props.enableCurvingShader == true;
        var fontMaterial = textRenderer.SharedFontMaterial;
        if (fontMaterial != null)
        {
            var variant = Materials.Get(fontMaterial, QueueFor(props.renderQueue, fontMaterial), props.stencil, curved, MaterialModifier.NONE);
            if (state.renderer != null)
            {
                state.renderer.SharedMaterial = variant;
            }
        }

        SetSubMeshMaterial(textRenderer, props);

        if (horizontalFitMode == FitMode.PreferredSize || verticalFitMode == FitMode.PreferredSize)
        {
            Vector2 size = props.rectTransform.sizeDelta;
            float width = horizontalFitMode == FitMode.PreferredSize ? float.PositiveInfinity : size.X;
            float height = verticalFitMode == FitMode.PreferredSize ? float.PositiveInfinity : size.Y;
            Vector2 preferred = textRenderer.MeasurePreferred(width, height);
            state.preferredWidth = preferred.X;
            state.preferredHeight = preferred.Y;
        }
    }

    /// <summary>
    /// Gives every sub-mesh the variant of the material that draws its texture: a sprite sub-mesh its sprite
    /// asset's material (the renderer's own sprite asset included: the font material would sample the glyph atlas),
    /// a fallback font its font's material, the rest the renderer's font material.
    /// </summary>
    private static void SetSubMeshMaterial(TextMeshRenderer textRenderer, Props props)
    {
        var subMeshes = textRenderer.SubMeshes;
        for (int i = 0; i < subMeshes.Count; i++)
        {
            var subMesh = subMeshes[i];
            if (SubMeshVariant(textRenderer, subMesh, props) is { } variant)
            {
                subMesh.MeshRenderer.SharedMaterial = variant;
            }
        }
    }

    private static Material? SubMeshVariant(TextMeshRenderer textRenderer, TextSubMesh subMesh, Props props)
    {
        var fontMaterial = textRenderer.SharedFontMaterial;
        Material? baseMaterial;
        MaterialModifier modifier;
        if (subMesh.SpriteAsset is { } sprites)
        {
            baseMaterial = sprites.Material;
            modifier = MaterialModifier.TEXT_SPRITE;
        }
        else if (subMesh.FontMaterial is { } subFontMaterial && subFontMaterial != fontMaterial)
        {
            baseMaterial = subFontMaterial;
            modifier = MaterialModifier.TEXT_NON_STANDARD_FONT;
        }
        else
        {
            baseMaterial = fontMaterial;
            modifier = MaterialModifier.NONE;
        }
        if (baseMaterial == null)
        {
            return null;
        }
        return Materials.Get(baseMaterial, QueueFor(props.renderQueue, baseMaterial), props.stencil, props.enableCurvingShader == true, modifier);
    }

    private static int QueueFor(int renderQueue, Material material) =>
        renderQueue is >= Materials.RENDER_QUEUE_MIN and <= Materials.RENDER_QUEUE_MAX ? renderQueue : material.RenderQueue;
}
