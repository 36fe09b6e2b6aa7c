using Brelmont.Engine.Runtime;

namespace Brelmont.Engine.Layouts;

/// <summary>
/// Typed access to what lives in a layout file built when first needed: a member the binder fills from such a
/// file is read through <see cref="Need{T}"/>, which builds the file first if the member is still empty.
/// </summary>
public static class OnDemandLayouts
{
    /// <summary>Builds and places the file on the calling thread's engine if it waits to be needed.</summary>
    public static void Need(string file) => EngineCore.Current?.NeedLayout(file);

    /// <summary>The member, once its file is built: an empty member builds <paramref name="file"/> and is read again.</summary>
    public static T? Need<T>(ref T? member, string file) where T : class
    {
        if (member == null) Need(file);
        return member;
    }
}
