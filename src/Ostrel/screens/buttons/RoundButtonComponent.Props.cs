/*
 * Holds the round button's settings, with most defaults taken from the component's constants, and
 * the hover flag that Render reads to choose colours and label visibility.
 */
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

public partial class RoundButtonComponent
{
    public new class Props : KlintUIBaseComponent.Props
    {
        public Texture? icon;
        public string? text;
        public float iconSize = ICON_SIZE;
        public Color iconColor = Color.White;
        public float fontSize = FONT_SIZE;
        public float textOffset = TEXT_OFFSET;
        public float reticleScale = RETICLE_SCALE;
        public Color backgroundIdleColor = BACKGROUND_IDLE_COLOR;
        public Color backgroundHoverColor = BACKGROUND_HOVER_COLOR;
        public Color textIdleColor = TEXT_IDLE_COLOR;
        public Color textHoverColor = TEXT_HOVER_COLOR;
        public bool showTextOnIdle = true;
    }

    public new class State : KlintUIBaseComponent.State
    {
        /// <summary>
        /// Written by SetHover and read by Render; volatile makes the newest value visible if the
        /// two run on different threads.
        /// </summary>
        public volatile bool hovering;
    }
}
