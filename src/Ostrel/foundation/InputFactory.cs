namespace Ostrel.Foundation;

/// <summary>
/// One instance of each input provider kind, in the order the UI system polls them. The input layer above names
/// the provider base and the kinds; the composition root hands them in with <see cref="UseKinds"/> before the UI
/// system starts.
/// </summary>
public sealed class InputFactory : Factory
{
    private static Type providerBase = typeof(AbstractFactoryItem);
    private static IReadOnlyList<FactoryRegistration> kinds = [];

    public static InputFactory Instance => GetFactory<InputFactory>();

    public static void UseKinds(Type requiredBase, IReadOnlyList<FactoryRegistration> providerKinds)
    {
        ArgumentNullException.ThrowIfNull(requiredBase);
        ArgumentNullException.ThrowIfNull(providerKinds);
        providerBase = requiredBase;
        kinds = providerKinds;
    }

    public override Type GetRequiredType() => providerBase;

    protected override IReadOnlyList<FactoryRegistration> Registrations => kinds;
}
