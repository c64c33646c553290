/*
 * Names what happened in the interface; it is one of the four parts of a clip key.
 */
namespace Ostrel.Audio;

public enum SFXEventType
{
    HighlightOn = 0,
    HighlightOff = 1,
    SelectOn = 2,
    SelectOff = 3,
    Appear = 4,
    Away = 5,
    Expand = 6,
    Retract = 7,
    Left = 8,
    Right = 9,
    Populate = 10,
    CountDown = 11,
    Focus = 12,
    Idle = 13,
    Cancel = 14,
}
