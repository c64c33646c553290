using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>The input provider kinds the input factory makes, in the order the UI system polls them.</summary>
public static class InputProviderKinds
{
    public static readonly IReadOnlyList<FactoryRegistration> All =
    [
        FactoryRegistration.Of<EditorInputProvider>(),
        FactoryRegistration.Of<GamepadInputProvider>(),
        FactoryRegistration.Of<GazeInputProvider>(),
        FactoryRegistration.Of<ShellVrControllerInputProvider>(),
        FactoryRegistration.Of<ShellVrHmdInputProvider>(),
    ];
}
