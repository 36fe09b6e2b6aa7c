namespace Plotvane;
internal static class AssemblyMarker { }
