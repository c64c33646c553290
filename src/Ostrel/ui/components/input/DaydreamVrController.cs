namespace Ostrel.UI.Components;

/// <summary>A controller that follows its own tracked pose and has no touch-pad reading.</summary>
public class DaydreamVrController : BaseVrController
{
}
