/*
 * Holds the settings of one button, which Render turns into elements and the input handlers read
 * again whenever an event arrives.
 */
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

public partial class ButtonComponent
{
    public new class Props : KlintUIBaseComponent.Props
    {
        public Texture? icon;
        public string? text;
        /// <summary>
        /// While false, hover and button events are dropped before any handler or overlay runs; the
        /// drawing itself does not look at it.
        /// </summary>
        public bool active = true;
        public float iconSize = 40f;
        public float fontSize = 40f;
        public Color iconColor = Color.White;
        public Color textColor = Color.White;
        /// <summary>
        /// Applied as half on each side of the icon and of the label, so 20 leaves 10 + 10 = 20
        /// between them and 10 at either outer end.
        /// </summary>
        public float margin = 20f;
        public float cornerRadius = 10f;
        public Color backgroundIdleColor = Colors.Spectrum.BLUE_GRAY;
        public Color backgroundHoverColor = Colors.Spectrum.BLUE_GRAY;
        /// <summary>Above 0: hovering fills the background's progress over this long.</summary>
        public float progressHoverDurationSeconds = -1f;
        public float progressClickDurationSeconds = -1f;
        public Material? iconMaterial = Materials.Instance.SimpleTexture;
        public Material? backgroundMaterial = Materials.Instance.SimpleTexture;
        public int iconRenderQueue = 3001;
        public int backgroundRenderQueue = 2801;
        public int textRenderQueue = 3001;
    }
}
