/*
 * Holds a text element's settings and the results kept between its updates. UpdateTextComponent
 * writes the props into the text renderer and, when a fit mode is PreferredSize, stores the
 * measured size in the state. The measure function given to the layout reads that size at each
 * call, so a cached function still reports the latest measurement.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

public partial class KlintUITextMeshComponent
{
    public new class Props : KlintUIBaseComponent.Props
    {
        public Color color = Color.White;
        public FitMode horizontalFitMode = FitMode.Unconstrained;
        public FitMode verticalFitMode = FitMode.Unconstrained;
        public FontStyles fontStyle;
        public LocalizedText? localizedText;
        /// <summary>
        /// A non-empty array wins over localizedText, and its lines are joined with line breaks;
        /// with neither set, the renderer's text stays as it is.
        /// </summary>
        public LocalizedText[]? localizedTextMultiLines;
        public TextAlignment alignment = TextAlignment.Center;
        public TextOverflowMode overflowMode = TextOverflowMode.Ellipsis;
        public bool extraPaddingEnabled = true;
        public bool fontAutoSize;
        public bool kerningEnabled = true;
        public bool wordWrapEnabled = true;
        public bool raycastTarget;
        public bool richText;
        /// <summary>
        /// False makes an update skip all of SetText, colour and material included; the mount
        /// writes them regardless.
        /// </summary>
        public bool updateText = true;
        /// <summary>
        /// Multiplied by FONT_SCALE on the way to the renderer, as are the two bounds below: 36
        /// becomes 360.
        /// </summary>
        public float fontSize = 36f;
        public float fontSizeMax = 72f;
        public float fontSizeMin = 18f;
        public float lineSpacing;
        public float paragraphSpacing;
        public int renderQueue = -1;
        public Vector4 margin = Vector4.Zero;

        public Props()
        {
        }

        /// <summary>Texts and line arrays are shared with the source.</summary>
        public Props(Props copy) : base(copy)
        {
            color = copy.color;
            horizontalFitMode = copy.horizontalFitMode;
            verticalFitMode = copy.verticalFitMode;
            fontStyle = copy.fontStyle;
            localizedText = copy.localizedText;
            localizedTextMultiLines = copy.localizedTextMultiLines;
            alignment = copy.alignment;
            overflowMode = copy.overflowMode;
            extraPaddingEnabled = copy.extraPaddingEnabled;
            fontAutoSize = copy.fontAutoSize;
            kerningEnabled = copy.kerningEnabled;
            wordWrapEnabled = copy.wordWrapEnabled;
            raycastTarget = copy.raycastTarget;
            richText = copy.richText;
            updateText = copy.updateText;
            fontSize = copy.fontSize;
            fontSizeMax = copy.fontSizeMax;
            fontSizeMin = copy.fontSizeMin;
            lineSpacing = copy.lineSpacing;
            paragraphSpacing = copy.paragraphSpacing;
            renderQueue = copy.renderQueue;
            margin = copy.margin;
        }
    }

    public new class State : KlintUIBaseComponent.State
    {
        public float preferredWidth;
        public float preferredHeight;
        public string? cachedText;
        public TextMeshRenderer? textRenderer;
        public MeshRenderer? renderer;
        public RectTransform? rectTransform;
        internal MeasureFunction? measureFunction;
        /// <summary>
        /// The axes measureFunction was built for: 1 for width, 2 for height, 3 for both. When the
        /// fit modes give another value, the function is rebuilt.
        /// </summary>
        internal int measureFlags;
    }
}
