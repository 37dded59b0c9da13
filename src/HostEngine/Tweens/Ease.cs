namespace HostEngine;

public enum Ease
{
    Linear,
    OutQuad,
    InOutQuad,
}
