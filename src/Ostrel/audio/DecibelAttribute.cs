namespace Ostrel.Audio;

/// <summary>Marks a volume field for the editor. Our content writes these volumes as linear factors.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DecibelAttribute : Attribute;
