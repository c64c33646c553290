using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>The small element recipes the test scenes share.</summary>
public static class TestSceneElements
{
    /// <summary>An image with the simple texture material.</summary>
    public static KlintUIImageMeshComponent.Props ImageProps(Texture? texture) => new()
    {
        material = Materials.Instance.SimpleTexture,
        texture = texture,
    };

    public static KlintUIElement Image(string name, Texture? texture, Vector2 sizeDelta)
    {
        KlintUIImageMeshComponent.Props props = ImageProps(texture);
        props.sizeDelta = sizeDelta;
        return KlintUISystem.CreateElement<KlintUIImageMeshComponent>(name, props);
    }

    public static KlintUIElement FlexImage(string name, Texture? texture, float width, float height)
    {
        KlintUIImageMeshComponent.Props props = ImageProps(texture);
        props.flexStyle = new TesselNode { Width = TesselValue.Point(width), Height = TesselValue.Point(height) };
        return KlintUISystem.CreateElement<KlintUIImageMeshComponent>(name, props);
    }

    public static KlintUIElement Container(string name, KlintUIContainerComponent.Props props, params KlintUIElement[] children)
    {
        props.children.AddRange(children);
        return KlintUISystem.CreateElement<KlintUIContainerComponent>(name, props);
    }

    /// <summary>An absolute flex box of the size, its children centred along both axes.</summary>
    public static TesselNode CentredAbsoluteBox(float width, float height) => new()
    {
        PositionType = TesselPositionType.Absolute,
        Width = TesselValue.Point(width),
        Height = TesselValue.Point(height),
        JustifyContent = TesselJustify.Center,
        AlignItems = TesselAlign.Center,
    };

    /// <summary>An absolute flex box of the size, for list components.</summary>
    public static TesselNode AbsoluteBox(float width, float height) => new()
    {
        PositionType = TesselPositionType.Absolute,
        Width = TesselValue.Point(width),
        Height = TesselValue.Point(height),
    };

    /// <summary>A bold, centred, unwrapped text item of the pager and spinner scenes.</summary>
    public static KlintUITextMeshComponent.Props ListItemText(string text) => new()
    {
        localizedText = LocalizedText.CreateUnlocalized(text),
        fontSize = 50f,
        fontStyle = FontStyles.Bold,
        alignment = TextAlignment.Center,
        wordWrapEnabled = false,
    };

    /// <summary>The nearest ancestor of the element whose component is a <typeparamref name="T"/>.</summary>
    public static T? FindAncestor<T>(KlintUIElement? element) where T : KlintUIBaseComponent
    {
        for (KlintUIElement? current = element; current != null; current = current.Parent)
        {
            if (current.GetComponent() is T component)
            {
                return component;
            }
        }
        return null;
    }

    /// <summary>The scroll a click release asks of the pager and spinner scenes: left and up go back one item, right and down on one.</summary>
    public static int ScrollStep(VirtualButtons button) => button switch
    {
        VirtualButtons.LEFT or VirtualButtons.UP => -1,
        VirtualButtons.RIGHT or VirtualButtons.DOWN => 1,
        _ => 0,
    };
}
