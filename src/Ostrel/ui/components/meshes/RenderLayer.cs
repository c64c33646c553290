namespace Ostrel.UI.Components;

/// <summary>The render queue of the first material variant of each UI layer.</summary>
public enum RenderLayer
{
    OPAQUE = 2000,
    ENVIRONMENT = 2501,
    MAIN_BACK = 2601,
    MAIN_MIDDLE = 2801,
    MAIN_FRONT = 3001,
    OVERLAY_BACK = 3201,
    OVERLAY_MIDDLE = 3401,
    OVERLAY_FRONT = 3601,
    MODAL_BACK = 3801,
    MODAL_MIDDLE = 4001,
    MODAL_FRONT = 4201,
    GLOBAL_BACK = 4401,
    GLOBAL_MIDDLE = 4601,
    GLOBAL_FRONT = 4801,
}
