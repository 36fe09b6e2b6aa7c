namespace Brelmont.Scripts;

#pragma warning disable CS8981 // the controller keeps its established lower-case name

/// <summary>The course player controller; only the state the server probe touches so far.</summary>
public sealed partial class playvideo
{
    public static playvideo? Instance { get; private set; }
}
