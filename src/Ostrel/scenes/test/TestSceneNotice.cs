using System.Numerics;
using Ostrel.Foundation;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>A line of text in the middle of the view, for a scene that cannot show its component.</summary>
public static class TestSceneNotice
{
    public const string ELEM_NAME = "Notice";

    public static KlintUIElement Text(string text) =>
        KlintUISystem.CreateElement<KlintUITextMeshComponent>(ELEM_NAME, new KlintUITextMeshComponent.Props
        {
            localizedText = LocalizedText.CreateUnlocalized(text),
            sizeDelta = new Vector2(1200f, 200f),
            fontSize = 48f,
            alignment = Ostrel.Engine.TextAlignment.Center,
            wordWrapEnabled = true,
        });

    public static string NotAvailable(string component) => component + " is not available in this build.";
}
