/*
 * Polls the digit keys each frame and passes the matching state's name to the AudAmbManagerScene
 * found in Start.
 */
using Ostrel.Engine;

namespace Ostrel.Audio;

/// <summary>Development control: the digit keys switch the ambience (0 Silence, 1 Initial, 2 Error, 3 Success, 4 PlayingVideo).</summary>
public sealed class AudAmbStateControllerSimple : Component
{
    /// <summary>
    /// Member names are passed to GoToState as text, so each must equal an Ambience.Name exactly,
    /// case included; the numeric values play no part in the key mapping.
    /// </summary>
    public enum AmbStates
    {
        Initial = 0,
        Error = 1,
        Success = 2,
        Silence = 3,
        PlayingVideo = 4,
    }

    private static readonly (Key Key, AmbStates State)[] Keys =
    [
        (Key.Digit0, AmbStates.Silence),
        (Key.Digit1, AmbStates.Initial),
        (Key.Digit2, AmbStates.Error),
        (Key.Digit3, AmbStates.Success),
        (Key.Digit4, AmbStates.PlayingVideo),
    ];

    private AudAmbManagerScene? manager;

    protected override void Start() => manager = AudAmbManagerScene.Instance;

    protected override void Update()
    {
        if (manager is null || manager.IsDestroyed) return;
        foreach (var (key, state) in Keys)
        {
            // If several keys go down in one frame, each switch runs in table order and the last
            // known state wins.
            if (Devices.KeyPressed(key)) manager.GoToState(state.ToString());
        }
    }
}
