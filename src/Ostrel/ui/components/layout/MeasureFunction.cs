namespace Ostrel.UI.Components;

/// <summary>Measures the content of a leaf for the available content size; called on the thread running the layout.</summary>
public delegate TesselSize MeasureFunction(TesselNode node, float width, TesselMeasureMode widthMode, float height, TesselMeasureMode heightMode);
