namespace Ostrel.Tests.Architecture;

/// <summary>A type (by full name, nested types joined with '+') allowed to use the types of one higher folder.</summary>
internal sealed record Crossing(string TypeName, string ToFolder);
