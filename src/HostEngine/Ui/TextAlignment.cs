namespace HostEngine.Ui;

/// <summary>Where a label's text sits across its rectangle; it is always centred from top to bottom.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
