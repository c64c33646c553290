/*
 * Holds two frames of button and touch bits, so that comparing them tells a new press from a hold,
 * but only the current frame's axis positions. BeginFrame has to run once per frame before new
 * input is stored, because it empties the current values.
 */
using System.Numerics;

namespace Ostrel.Platform.Headset;

/// <summary>What one controller holds in this frame and held in the one before.</summary>
internal sealed class ControllerInputState
{
    public ControllerInputState(HeadsetController kind)
    {
        Kind = kind;
    }

    public HeadsetController Kind { get; }

    /// <summary>
    /// With Buttons 5 and PreviousButtons 4, Buttons &amp; ~PreviousButtons is 1: bit 1 went down
    /// this frame, bit 4 is held.
    /// </summary>
    public int Buttons;
    public int PreviousButtons;
    public int Touches;
    public int PreviousTouches;
    public Vector2 PrimaryThumbstick;
    public Vector2 SecondaryThumbstick;
    public Vector2 PrimaryTouchpad;
    public Vector2 SecondaryTouchpad;

    /// <summary>Keeps this frame's buttons and touches as the previous ones and starts the new frame empty.</summary>
    public void BeginFrame()
    {
        // Copied before the zeroing below; a second call in the same frame would lose the previous
        // bits too.
        PreviousButtons = Buttons;
        PreviousTouches = Touches;
        Buttons = 0;
        Touches = 0;
        PrimaryThumbstick = SecondaryThumbstick = PrimaryTouchpad = SecondaryTouchpad = Vector2.Zero;
    }

    public void Clear()
    {
        BeginFrame();
        // BeginFrame has just moved the held bits here; left in place, they would read as
        // releases.
        PreviousButtons = 0;
        PreviousTouches = 0;
    }

    public Vector2 GetAxis(HeadsetAxis2D axis) => axis switch
    {
        HeadsetAxis2D.PrimaryThumbstick => PrimaryThumbstick,
        HeadsetAxis2D.SecondaryThumbstick => SecondaryThumbstick,
        HeadsetAxis2D.PrimaryTouchpad => PrimaryTouchpad,
        HeadsetAxis2D.SecondaryTouchpad => SecondaryTouchpad,
        _ => Vector2.Zero,
    };

    public void SetAxis(HeadsetAxis2D axis, Vector2 value)
    {
        // An axis not listed is ignored, matching the zero GetAxis returns for it.
        switch (axis)
        {
            case HeadsetAxis2D.PrimaryThumbstick: PrimaryThumbstick = value; break;
            case HeadsetAxis2D.SecondaryThumbstick: SecondaryThumbstick = value; break;
            case HeadsetAxis2D.PrimaryTouchpad: PrimaryTouchpad = value; break;
            case HeadsetAxis2D.SecondaryTouchpad: SecondaryTouchpad = value; break;
        }
    }
}
