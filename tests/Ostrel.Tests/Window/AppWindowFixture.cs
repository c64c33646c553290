using Ostrel.WindowTesting;

namespace Ostrel.Tests.Window;

/// <summary>The window the app's window tests draw their panels into.</summary>
public sealed class AppWindowFixture() : WindowTestHost(Width, Height, "Ostrel app tests")
{
    public const int Width = 480;
    public const int Height = 360;
}

[CollectionDefinition(Name)]
public sealed class AppWindowCollection : ICollectionFixture<AppWindowFixture>
{
    public const string Name = "App window";
}
