namespace Ostrel.Tessel;

/// <summary>Main axis of a flex container.</summary>
public enum TslFlexDirection
{
    Column = 0,
    ColumnReverse = 1,
    Row = 2,
    RowReverse = 3,
}
