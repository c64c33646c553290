/*
 * Supplies the button rows for a tracked remote, its own select and back masks followed by the
 * shared d-pad rows, and serves only while the left or right remote is the active controller.
 */
using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>A tracked remote controller in either hand.</summary>
public class ShellVrControllerInputProvider : ShellVrInputProvider
{
    /// <summary>
    /// Two bits in one mask, 8192 + 1024, held by a single row.
    /// </summary>
    public const int SELECT = 9216;
    public const int BACK = 512;

    private protected override ControllerRow[] Rows { get; } =
    [
        ControllerRow.Of((HeadsetButton)SELECT, VirtualButtons.SELECT),
        ControllerRow.Of((HeadsetButton)BACK, VirtualButtons.BACK),
        .. DpadRows,
    ];

    public override ControllerType SourceController => ControllerType.SHELL_VR_CONTROLLER;

    protected override bool Serves(HeadsetController active) => active is HeadsetController.LTrackedRemote or HeadsetController.RTrackedRemote;
}
