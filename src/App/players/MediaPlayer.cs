using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>The stream player's place in the scene: other screens close its media by name.</summary>
public sealed class MediaPlayer : Behaviour
{
    public void CloseMedia() => AppServices.Current?.StreamPlayer?.CloseMedia();
}
