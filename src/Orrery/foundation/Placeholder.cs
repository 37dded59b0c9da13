namespace Orrery; internal static class Placeholder { }
