using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>A tracked remote controller in either hand.</summary>
public class ShellVrControllerInputProvider : ControllerRowsInputProvider
{
    public const int SELECT = 9216;
    public const int BACK = 512;
    public const int UP = 16;
    public const int DOWN = 32;
    public const int LEFT = 64;
    public const int RIGHT = 128;

    private protected override ControllerRow[] Rows { get; } =
    [
        ControllerRow.Of((HeadsetButton)SELECT, VirtualButtons.SELECT),
        ControllerRow.Of((HeadsetButton)BACK, VirtualButtons.BACK),
        ControllerRow.Of((HeadsetButton)UP, VirtualButtons.UP),
        ControllerRow.Of((HeadsetButton)DOWN, VirtualButtons.DOWN),
        ControllerRow.Of((HeadsetButton)LEFT, VirtualButtons.LEFT),
        ControllerRow.Of((HeadsetButton)RIGHT, VirtualButtons.RIGHT),
    ];

    public override ControllerType SourceController => ControllerType.SHELL_VR_CONTROLLER;

    protected override bool Serves(HeadsetController active) => active is HeadsetController.LTrackedRemote or HeadsetController.RTrackedRemote;
}
