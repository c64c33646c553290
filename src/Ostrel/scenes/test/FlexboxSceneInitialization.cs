/*
 * Lays out the same pair of icons three ways under one root, so the results can be compared by
 * eye. The Flex container leaves the positions to the layout, while NoFlex and OffsetNoFlex both
 * take their children from PlacedIcons and differ only in how the container itself is placed. With
 * matching layouts, the icons in Flex and NoFlex have the same spacing.
 */
using System.Numerics;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>Flex layout against explicit positions: the same two icons laid out by flexbox, placed by hand, and placed
/// from the top-left anchor.</summary>
public sealed class FlexboxSceneInitialization : BaseTestSceneInitialization<FlexboxSceneInitialization>
{
    protected override void SceneStartup()
    {
        base.SceneStartup();
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(new KlintUIBaseComponent.Props { sizeDelta = Vector2.One }));
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public override List<KlintUIElement>? Render(Props? props)
        {
            Textures textures = Textures.Instance;
            // Centring a row of two 100-wide icons gives a total width of 200 and puts their
            // centres at -50 and +50, the very positions PlacedIcons sets by hand.
            var flexStyle = new TesselNode
            {
                PositionType = TesselPositionType.Absolute,
                FlexDirection = TesselFlexDirection.Row,
                JustifyContent = TesselJustify.Center,
                AlignItems = TesselAlign.Center,
                AlignContent = TesselAlign.Center,
            };
            var flex = new KlintUIContainerComponent.Props
            {
                anchoredPosition3D = new Vector3(0f, 1f, 6f),
                localScale = StylesOstrel.UIMiddlegroundScale,
                flexStyle = flexStyle,
            };
            // No flex style is set here, so the children keep their own anchored positions.
            var noFlex = new KlintUIContainerComponent.Props
            {
                anchoredPosition3D = new Vector3(0f, -1f, 6f),
                localScale = StylesOstrel.UIMiddlegroundScale,
            };
            // Anchors and pivot of (0, 1) mean the top-left corner, so this container's position
            // is measured from that corner of the root and not from its centre.
            var offsetNoFlex = new KlintUIContainerComponent.Props
            {
                anchorMin = new Vector2(0f, 1f),
                anchorMax = new Vector2(0f, 1f),
                pivot = new Vector2(0f, 1f),
                anchoredPosition3D = new Vector3(0f, -0.25f, 6f),
                localScale = StylesOstrel.UIMiddlegroundScale,
            };
            return
            [
                TestSceneElements.Container("Flex", flex,
                    TestSceneElements.Container("ContainerLike", new KlintUIContainerComponent.Props { flexStyle = new TesselNode() },
                        TestSceneElements.FlexImage("Like", textures.likeIconUnfilled, 100f, 100f)),
                    TestSceneElements.Container("ContainerShare", new KlintUIContainerComponent.Props { flexStyle = new TesselNode() },
                        TestSceneElements.FlexImage("Share", textures.shareIconUnfilled, 100f, 100f))),
                TestSceneElements.Container("NoFlex", noFlex, PlacedIcons()),
                TestSceneElements.Container("OffsetNoFlex", offsetNoFlex, PlacedIcons()),
            ];
        }

        /// <summary>
        /// Makes new elements on each call, so the two containers that use it do not share any. The
        /// repeated names do not clash, since each pair sits under a different parent.
        /// </summary>
        private static KlintUIElement[] PlacedIcons()
        {
            Textures textures = Textures.Instance;
            return
            [
                TestSceneElements.Container("ContainerLike", new KlintUIContainerComponent.Props { anchoredPosition3D = new Vector3(-50f, 0f, 6f) },
                    TestSceneElements.Image("Like", textures.likeIconUnfilled, new Vector2(100f, 100f))),
                TestSceneElements.Container("ContainerShare", new KlintUIContainerComponent.Props { anchoredPosition3D = new Vector3(50f, 0f, 6f) },
                    TestSceneElements.Image("Share", textures.shareIconUnfilled, new Vector2(100f, 100f))),
            ];
        }
    }
}
