namespace Ostrel.Tests.Architecture;

/// <summary>One step of the app's order: a source folder and the namespaces its types live in.</summary>
internal sealed record Layer(string Folder, params string[] Namespaces);
