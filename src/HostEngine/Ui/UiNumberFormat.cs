namespace HostEngine.Ui;

/// <summary>How a progress bar writes its number: ASCII digits, and a hyphen-minus for a negative one, whatever the culture.</summary>
public enum UiNumberFormat
{
    /// <summary>The value rounded to a whole number.</summary>
    Value,

    /// <summary>The fill as a whole percentage, with a '%' sign.</summary>
    Percent,
}
