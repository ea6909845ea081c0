namespace Hurrah; internal static class Placeholder { }
