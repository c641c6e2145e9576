namespace Stage.UI;

public enum GridConstraint
{
    /// <summary>As many columns and rows as fit in the rectangle.</summary>
    Flexible,

    FixedColumnCount,

    FixedRowCount,
}
