namespace Ostrel.Tessel;

/// <summary>Distance from a node's top edge to its baseline, for its laid-out width and height.</summary>
public delegate float TslBaselineFunc(TslNode node, float width, float height);
