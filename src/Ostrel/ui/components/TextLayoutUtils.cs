using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>Measures texts as text meshes would lay them out, on one hidden node, without showing anything.</summary>
public static class TextLayoutUtils
{
    public const string MEASURE_NODE_NAME = "(hidden) TextLayoutUtils";

    private static TextMeshRenderer? measurer;

    /// <summary>
    /// Lays out each text once on the main thread and calls back with one state per props, in the same order: the
    /// preferred width and height the fit modes ask for. Called from another thread, the work is posted there first.
    /// </summary>
    public static void GetTextPreferredSize(IReadOnlyList<KlintUITextMeshComponent.Props> textProps, FitMode horizontalFitMode,
        FitMode verticalFitMode, Action<IReadOnlyList<KlintUITextMeshComponent.State>> callback)
    {
        ArgumentNullException.ThrowIfNull(textProps);
        ArgumentNullException.ThrowIfNull(callback);
        MainThreadExecutor.Instance.Submit(() => callback(Measure(textProps, horizontalFitMode, verticalFitMode)));
    }

    /// <summary>The measurement itself; main thread only.</summary>
    public static IReadOnlyList<KlintUITextMeshComponent.State> Measure(IReadOnlyList<KlintUITextMeshComponent.Props> textProps,
        FitMode horizontalFitMode, FitMode verticalFitMode)
    {
        TextMeshRenderer renderer = Measurer();
        var states = new List<KlintUITextMeshComponent.State>(textProps.Count);
        foreach (KlintUITextMeshComponent.Props props in textProps)
        {
            var state = new KlintUITextMeshComponent.State();
            try
            {
                KlintUITextMeshComponent.UpdateTextComponent(renderer, horizontalFitMode, verticalFitMode, props, state,
                    KlintUITextMeshComponent.FONT_SCALE);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Lumberjack.E(Tags.TEXT, "Measuring a text failed: ", e.Message);
            }
            states.Add(state);
        }
        renderer.Text = string.Empty;
        return states;
    }

    private static TextMeshRenderer Measurer()
    {
        if (EngineObject.IsAlive(measurer)) return measurer!;
        var node = new SceneNode(MEASURE_NODE_NAME);
        measurer = node.AddComponent<TextMeshRenderer>();
        node.SetActive(false);
        return measurer;
    }
}
