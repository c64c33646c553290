/*
 * Checks how a text component turns its props into text, sizes, materials and layout measurements
 * on a real scene node. Each test starts a UI harness, renders a label and steps frames until the
 * label is visible, since mounting takes place over frames and not inside the render call. The
 * tests then read the renderer, the component's state or the node's rectangle. Updates are driven
 * in two ways: by rendering a second element into the same tree, which takes the whole path, or by
 * calling the component's update method directly, which takes effect at once.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Components;

public class KlintUITextMeshComponentTests
{
    /// <summary>
    /// Renders the label into a new tree with its own root node, so that two calls in one test
    /// don't replace each other's labels. Returns the root element once its component is filled in.
    /// </summary>
    private static KlintUISystem.KlintUISystemElement Mount(UITestHarness harness, KlintUITextMeshComponent.Props props)
    {
        var system = harness.System;
        var root = KlintUISystem.CreateElement<KlintUITextMeshComponent>("label", props);
        system.RenderTree(system.CreateRenderTree(new SceneNode("UI root")), root);
        // The component and its node may still be null in the early frames, hence the
        // null-conditional chain. Pooled nodes are handed out invisible, so visibility marks the
        // point where the label has been set up and can be inspected.
        harness.StepUntil(() => root.component?.GetSceneNode()?.GetComponent<AlphaWrapper>()?.visible == true);
        return root;
    }

    /// <summary>
    /// The caller owns the harness and must dispose it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static UITestHarness Started()
    {
        var harness = new UITestHarness();
        harness.StartUI();
        return harness;
    }

    private static LocalizedText Text(string text) => LocalizedText.CreateUnlocalized(text);

    /// <summary>
    /// Valid only after the element has mounted; before that the component is null and the
    /// null-forgiving operator would only hide it.
    /// </summary>
    private static KlintUITextMeshComponent ComponentOf(KlintUISystem.KlintUISystemElement element) =>
        (KlintUITextMeshComponent)element.component!;

    /// <summary>
    /// Covers the direct mapping from props to renderer, plus the choice between the two text
    /// sources: a non-empty line array wins over the single text, and an empty one falls back to
    /// it.
    /// </summary>
    [Fact]
    public void MountWritesScaledSizesOptionsAndTheLinesInOrder()
    {
        using var harness = Started();
        var props = new KlintUITextMeshComponent.Props
        {
            localizedText = Text("ignored"),
            localizedTextMultiLines = new[] { Text("a"), Text("b"), Text("c") },
            alignment = TextAlignment.TopLeft,
            overflowMode = TextOverflowMode.Truncate,
            fontStyle = FontStyles.Bold,
            richText = true,
            margin = new Vector4(1, 2, 3, 4),
            color = new Color(1f, 0f, 0f, 1f),
        };
        var text = ComponentOf(Mount(harness, props)).GetTextRenderer()!;

        // The lines are joined with a newline in array order, and the text "ignored" appears
        // nowhere.
        Assert.Equal("a\nb\nc", text.Text);
        // No font size is set in the props, so these are the defaults after scaling. The renderer
        // works in units ten times larger: a later test sets 10 and reads back 100.
        Assert.Equal((360f, 720f, 180f), (text.FontSize, text.FontSizeMax, text.FontSizeMin));
        Assert.Equal(TextAlignment.TopLeft, text.Alignment);
        Assert.Equal(TextOverflowMode.Truncate, text.OverflowMode);
        Assert.Equal(FontStyles.Bold, text.FontStyle);
        Assert.True(text.RichText && text.ExtraPadding && text.Kerning && text.WordWrap);
        Assert.False(text.RaycastTarget);
        Assert.Equal(new Vector4(1, 2, 3, 4), text.Margin);
        Assert.Equal(props.color, text.Color);
        Assert.Same(LocalizationManager.Instance.GetFont(), text.Font);
        // The renderer must draw with the shared instance that the material cache returns for the
        // font material at its own render queue, so reference identity is checked and not just
        // equal settings.
        var fontMaterial = text.SharedFontMaterial!;
        Assert.Same(Materials.Get(fontMaterial, fontMaterial.RenderQueue), text.GetComponent<MeshRenderer>()!.SharedMaterial);

        var single = ComponentOf(Mount(harness, new KlintUITextMeshComponent.Props
        {
            localizedText = Text("single"),
            localizedTextMultiLines = Array.Empty<LocalizedText>(),
        })).GetTextRenderer()!;
        Assert.Equal("single", single.Text);
    }

    /// <summary>
    /// With a width fit, the text is measured with no width limit, so the 20 units given in the
    /// props don't wrap or clip it. The same measurement is then used in two ways: written straight
    /// to the rectangle without flex, or handed to the layout engine through a measure function.
    /// </summary>
    [Fact]
    public void AWidthFittedTextIsMeasuredUnboundedAndKeepsItsSizeWithOrWithoutFlex()
    {
        using var harness = Started();
        var props = new KlintUITextMeshComponent.Props
        {
            localizedText = Text("A fairly long label"),
            horizontalFitMode = FitMode.PreferredSize,
            fontSize = 3.6f,
        };
        props.sizeDelta = new Vector2(20, 50);
        var element = Mount(harness, props);
        var component = ComponentOf(element);
        var state = (KlintUITextMeshComponent.State)component.GetState()!;
        // Repeats the measurement independently: infinite width, but the height of 50 from the
        // props.
        var expected = component.GetTextRenderer()!.MeasurePreferred(float.PositiveInfinity, 50);

        // Guards the rest of the test: if the text fitted into 20 units, keeping the old width and
        // taking the measured one could not be told apart.
        Assert.True(state.preferredWidth > 20f);
        Assert.Equal(expected, new Vector2(state.preferredWidth, state.preferredHeight));
        // Without a flex style no layout pass asks for a size, so no measure function is offered.
        Assert.Null(component.MeasureFunction);
        // Outside flex layout nothing else sizes the node: the measured width must survive its first placement.
        Assert.Equal(new Vector2(state.preferredWidth, 50), state.rectTransform!.SizeDelta);

        // The copy differs only in its flex style, so any difference in behaviour comes from
        // taking part in flex layout.
        var flexProps = new KlintUITextMeshComponent.Props(props) { flexStyle = new TesselNode() };
        var label = KlintUISystem.CreateElement<KlintUITextMeshComponent>("flex label", flexProps);
        var panel = new KlintUIContainerComponent.Props { children = { label } };
        panel.sizeDelta = new Vector2(400, 300);
        var root = KlintUISystem.CreateElement<KlintUIContainerComponent>("panel", panel);
        harness.System.RenderTree(harness.System.CreateRenderTree(new SceneNode("UI root")), root);
        // The label and the modal container every root ends with.
        harness.StepUntil(() => root.children.Count == 2
            && ((KlintUISystem.KlintUISystemElement)root.children[0]).component?.GetSceneNode()?.GetComponent<AlphaWrapper>()?.visible == true);
        var flexComponent = ComponentOf((KlintUISystem.KlintUISystemElement)root.children[0]);
        var measure = flexComponent.MeasureFunction!;
        var flexState = (KlintUITextMeshComponent.State)flexComponent.GetState()!;
        // The offered width of 5 is deliberately too small and marked as exact. The function still
        // answers with the measured width, while the height comes back as the 77 that was offered.
        var size = measure(new TesselNode(), 5f, TesselMeasureMode.Exactly, 77f, TesselMeasureMode.AtMost);
        Assert.Equal(flexState.preferredWidth, size.Width);
        Assert.Equal(77f, size.Height);
    }

    /// <summary>
    /// An update brings the rectangle from the props along, here 20 by 60. The height must be taken
    /// over, but the width must be the one measured for the new text, not the 20.
    /// </summary>
    [Fact]
    public void ANonFlexFittedTextKeepsItsMeasuredWidthThroughAPropsUpdateAndTakesTheNewHeight()
    {
        using var harness = Started();
        var props = new KlintUITextMeshComponent.Props
        {
            localizedText = Text("A fairly long label"),
            horizontalFitMode = FitMode.PreferredSize,
            fontSize = 3.6f,
        };
        props.sizeDelta = new Vector2(20, 50);
        var system = harness.System;
        // The tree is kept because the second render has to go into the same one to update the
        // label instead of mounting another.
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        var root = KlintUISystem.CreateElement<KlintUITextMeshComponent>("label", props);
        system.RenderTree(tree, root);
        harness.StepUntil(() => root.component?.GetSceneNode()?.GetComponent<AlphaWrapper>()?.visible == true);
        var component = ComponentOf(root);
        // The renderer and the rectangle are fetched once and read again after the update, so the
        // test also relies on the update keeping the same node.
        var text = component.GetTextRenderer()!;
        var rect = (RectTransform)component.GetSceneNode()!.Transform;

        var next = new KlintUITextMeshComponent.Props(props) { localizedText = Text("A much longer label than before") };
        next.sizeDelta = new Vector2(20, 60);
        system.RenderTree(tree, KlintUISystem.CreateElement<KlintUITextMeshComponent>("label", next));
        // Text and height are both awaited, as either alone could be seen while the update is only
        // half applied.
        harness.StepUntil(() => text.Text.StartsWith("A much") && rect.SizeDelta.Y == 60f);
        // Further frames give a later placement the chance to overwrite the measured width, which
        // would then fail the last assertion.
        harness.StepFrames(3);

        float measured = text.MeasurePreferred(float.PositiveInfinity, 60).X;
        Assert.True(measured > 20f);
        Assert.Equal(new Vector2(measured, 60), rect.SizeDelta);
    }

    /// <summary>
    /// The updateText flag holds back the text and the font size together, while other props such
    /// as alpha still go through.
    /// </summary>
    [Fact]
    public void AnUpdateWithoutUpdateTextLeavesTheTextAlone()
    {
        using var harness = Started();
        var props = new KlintUITextMeshComponent.Props { localizedText = Text("first") };
        var element = Mount(harness, props);
        var component = ComponentOf(element);
        var text = component.GetTextRenderer()!;

        var next = new KlintUITextMeshComponent.Props(props) { localizedText = Text("second"), fontSize = 10, updateText = false, alpha = 0.5f };
        // Called directly, so the result can be asserted without stepping frames.
        component.MainThread_OnUpdate(props, next);
        Assert.Equal("first", text.Text);
        Assert.Equal(360f, text.FontSize);
        Assert.Equal(0.5f, component.GetSceneNode()!.GetComponent<AlphaWrapper>()!.alpha);

        // The old props are again the first ones, since the text was never applied from the
        // second. Only the flag differs from the previous call, and now the held-back text and
        // size arrive.
        component.MainThread_OnUpdate(props, new KlintUITextMeshComponent.Props(next) { updateText = true });
        Assert.Equal("second", text.Text);
        Assert.Equal(100f, text.FontSize);
    }

    /// <summary>
    /// One string can need several meshes: the main font, a sprite sheet and a fallback font for
    /// characters the main font lacks. Each sub-mesh must use a cached material variant built from
    /// its own source material, or it would draw with the wrong texture.
    /// </summary>
    [Fact]
    public void SubMeshesDrawWithTheVariantOfTheMaterialHoldingTheirTexture()
    {
        using var harness = Started();
        // The default sprite asset is global state, so it is saved here and restored in the
        // finally block; otherwise a failed assertion would leak the test sheet into other tests.
        var previous = TextMeshSettings.DefaultSpriteAsset;
        var sheet = new Texture2D(8, 8) { Name = "sheet" };
        TextMeshSettings.DefaultSpriteAsset = new SpriteAsset("emoji", new[] { new SpriteGlyph("1f600", new Rect(0, 0, 8, 8)) }, sheet);
        try
        {
            var props = new KlintUITextMeshComponent.Props
            {
                localizedText = Text("Hi <sprite=0> \u6f22\u5b57"),
                richText = true,
                enableCurvingShader = true,
            };
            props.sizeDelta = new Vector2(800, 200);
            var text = ComponentOf(Mount(harness, props)).GetTextRenderer()!;

            var sprite = Assert.Single(text.SubMeshes, s => s.SpriteAsset != null);
            // A fallback sub-mesh is recognised by having a font asset whose material isn't the
            // main one.
            var fallback = Assert.Single(text.SubMeshes, s => s.FontAsset != null && s.FontMaterial != text.SharedFontMaterial);
            var spriteMaterial = sprite.MeshRenderer.SharedMaterial!;
            Assert.Same(Materials.Get(sprite.SpriteAsset!.Material, 3000, null, true, MaterialModifier.TEXT_SPRITE), spriteMaterial);
            Assert.Same(sheet, spriteMaterial.MainTexture);
            Assert.Same(Materials.Get(fallback.FontMaterial, 3000, null, true, MaterialModifier.TEXT_NON_STANDARD_FONT),
                fallback.MeshRenderer.SharedMaterial);
        }
        finally
        {
            TextMeshSettings.DefaultSpriteAsset = previous;
        }
    }

    /// <summary>
    /// Sub-meshes can come into being after the update has already assigned materials, so the
    /// curving variant has to be applied to late ones as well.
    /// </summary>
    [Fact]
    public void AFallbackFontThatAppearsOnlyOnceTheUpdatedTextIsResizedDrawsWithItsVariant()
    {
        using var harness = Started();
        var props = new KlintUITextMeshComponent.Props
        {
            localizedText = Text("Hi"),
            horizontalFitMode = FitMode.PreferredSize,
            enableCurvingShader = true,
            fontSize = 3.6f,
        };
        props.sizeDelta = new Vector2(20, 5);
        var system = harness.System;
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        var root = KlintUISystem.CreateElement<KlintUITextMeshComponent>("label", props);
        system.RenderTree(tree, root);
        harness.StepUntil(() => root.component?.GetSceneNode()?.GetComponent<AlphaWrapper>()?.visible == true);
        var text = root.component!.GetSceneNode()!.GetComponent<TextMeshRenderer>()!;
        // Plain letters need no fallback, which proves that the sub-mesh found later was created
        // by the update.
        Assert.Empty(text.SubMeshes);

        // Measured at the old, one-word width the ideographs fall on a second line the rect cannot show; only the
        // rebuild after the resize draws them, from the fallback font's sub-mesh.
        var next = new KlintUITextMeshComponent.Props(props) { localizedText = Text("Hi \u4F60\u597D") };
        system.RenderTree(tree, KlintUISystem.CreateElement<KlintUITextMeshComponent>("label", next));
        harness.StepUntil(() => text.Text.StartsWith("Hi "));
        harness.StepFrames(2);

        var fallback = Assert.Single(text.SubMeshes);
        // Makes sure the ideographs really are laid out visibly, since a sub-mesh for clipped text
        // would not show the case under test.
        Assert.Equal("Hi \u4F60\u597D", text.Layout.GetVisibleText());
        Assert.Same(Materials.Get(fallback.FontMaterial, 3000, null, true, MaterialModifier.TEXT_NON_STANDARD_FONT),
            fallback.MeshRenderer.SharedMaterial);
    }

    /// <summary>
    /// Nodes are recycled, so a label mounted without any text must not show what the previous user
    /// wrote.
    /// </summary>
    [Fact]
    public void ATextNodeTakenAgainFromThePoolShowsNoOldText()
    {
        using var harness = Started();
        var first = Mount(harness, new KlintUITextMeshComponent.Props { localizedText = Text("previous user") });
        var node = first.component!.GetSceneNode()!;
        // Rendering a different component type into the same tree unmounts the label and sends its
        // node back to the pool.
        harness.System.RenderTree((KlintUISystem.KlintUISystemRenderTree)first.GetRenderTree()!,
            KlintUISystem.CreateElement<KlintUICompositeComponent>("other", new KlintUIBaseComponent.Props()));
        harness.StepUntil(() => first.component == null || !EngineObject.IsAlive(first.component.GetSceneNode()));
        // A released node can't be acquired until the queue has been drained, so the second mount
        // has to wait for this.
        harness.StepUntil(() => harness.Pool.ReleaseQueueCount == 0);

        var second = Mount(harness, new KlintUITextMeshComponent.Props());
        // Without this identity check the empty text would prove nothing, as a new node has no old
        // text.
        Assert.Same(node, second.component!.GetSceneNode());
        Assert.Equal("", ComponentOf(second).GetTextRenderer()!.Text);
    }

    /// <summary>
    /// A click handler alone is enough to switch to the node kind with a collider, and the curving
    /// shader flag decides the layer.
    /// </summary>
    [Fact]
    public void AHandlerGivesACollidingNodeOnTheCurvingLayer()
    {
        using var harness = Started();
        var props = new KlintUITextMeshComponent.Props { localizedText = Text("tap"), enableCurvingShader = true };
        props.clickUpEvent = (_, _) => { };
        var component = ComponentOf(Mount(harness, props));
        Assert.Equal(EngineComponentType.TEXT_MESH_WITH_COLLIDER, component.nativeComponent!.type);
        Assert.Equal(CurvingShaderHelper.CURVING_OBJECT_LAYER, component.GetSceneNode()!.Layer);
    }
}
