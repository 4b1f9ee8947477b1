using System;

namespace Throng.Engine.Scene;

/// <summary>
/// Which scene a world is playing, and the event of a scene being loaded. The host announces the
/// scene it has built (<see cref="Hosting.IScene.Name"/>); a scene made of stages that play as
/// scenes of their own (the game's lobby and its match) announces each stage as it begins. A load
/// tears nothing down: a world holds one built scene, so every node lives on across loads.
/// Main thread only.
/// </summary>
public sealed class SceneEvents
{
    /// <summary>The scene announced last; null before the first.</summary>
    public string? Current { get; private set; }

    /// <summary>Raised with the scene's name on every load, also when it is the scene already playing.</summary>
    public event Action<string>? Loaded;

    /// <summary>Makes <paramref name="sceneName"/> the current scene and raises <see cref="Loaded"/>.</summary>
    public void Load(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        Current = sceneName;
        Loaded?.Invoke(sceneName);
    }
}
