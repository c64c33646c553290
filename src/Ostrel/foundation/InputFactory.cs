using Ostrel.UI.Components;

namespace Ostrel.Foundation;

/// <summary>One instance of each input provider kind, in the order the UI system polls them.</summary>
public sealed class InputFactory : Factory
{
    private static readonly FactoryRegistration[] Kinds =
    [
        FactoryRegistration.Of<EditorInputProvider>(),
        FactoryRegistration.Of<GamepadInputProvider>(),
        FactoryRegistration.Of<GazeInputProvider>(),
        FactoryRegistration.Of<ShellVrControllerInputProvider>(),
        FactoryRegistration.Of<ShellVrHmdInputProvider>(),
    ];

    public static InputFactory Instance => GetFactory<InputFactory>();

    public override Type GetRequiredType() => typeof(InputProviderBase);

    protected override IReadOnlyList<FactoryRegistration> Registrations => Kinds;
}
