namespace Ostrel.UI.Components;

public static class ActiveControllerHelper
{
    public static InputWrapper.Controller GetActiveController() => InputWrapper.GetActiveController();

    public static bool IsLeftHandActive() => GetActiveController() is InputWrapper.Controller.LTouch
        or InputWrapper.Controller.Touch or InputWrapper.Controller.LTrackedRemote;

    public static bool IsRightHandActive() => GetActiveController() is InputWrapper.Controller.RTouch
        or InputWrapper.Controller.Touch or InputWrapper.Controller.RTrackedRemote;
}
