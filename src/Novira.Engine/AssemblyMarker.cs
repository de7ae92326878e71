namespace Novira.Engine; internal static class AssemblyMarker { }
