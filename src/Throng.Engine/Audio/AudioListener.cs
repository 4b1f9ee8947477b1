using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;

namespace Throng.Engine.Audio;

/// <summary>
/// The ears of the scene: positional sources are heard from this node's position, panned by its
/// right-hand direction. The first listener enabled in a world is its listener until it is
/// disabled; another one enabled meanwhile is ignored with a warning.
/// </summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable()
    {
        var audio = World.Audio;
        if (audio.Listener == null)
            audio.Listener = this;
        else if (!ReferenceEquals(audio.Listener, this))
            Log.Warning($"{nameof(AudioListener)}:: ({Node.Name}) the scene already hears through '{audio.Listener.Node.Name}'; this listener is ignored.");
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(World.Audio.Listener, this))
            World.Audio.Listener = null;
    }
}
