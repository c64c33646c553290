namespace Ostrel.UI.Components;

/// <summary>Distance from the node's top edge to its baseline at the given laid-out size.</summary>
public delegate float BaselineFunction(TesselNode node, float width, float height);
