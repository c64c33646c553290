namespace Ostrel.Tessel;

/// <summary>Measures a leaf's content for the given available content size and modes.</summary>
public delegate TslSize TslMeasureFunc(TslNode node, float width, TslMeasureMode widthMode, float height, TslMeasureMode heightMode);
