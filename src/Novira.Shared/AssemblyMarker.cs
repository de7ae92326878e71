namespace Novira.Shared; internal static class AssemblyMarker { }
