/*
 * Gives the test classes of the "Window" collection one shared 320 x 240 window, with parallel
 * test runs switched off for the whole assembly.
 */
using Ostrel.WindowTesting;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ostrel.Engine.Desktop.Tests;

/// <summary>The small window every engine window test draws into.</summary>
public sealed class WindowFixture() : WindowTestHost(Width, Height, "Ostrel tests")
{
    public const int Width = 320;
    public const int Height = 240;
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
