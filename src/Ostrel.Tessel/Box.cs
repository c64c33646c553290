namespace Ostrel.Tessel;

/// <summary>The resolved padding-plus-border of a node per physical edge, and its borders alone.</summary>
internal readonly record struct Box(float Left, float Top, float Right, float Bottom, float BorderLeft, float BorderTop, float BorderRight, float BorderBottom);
