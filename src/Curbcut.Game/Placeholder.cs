namespace Curbcut.Game; internal static class Placeholder { }
