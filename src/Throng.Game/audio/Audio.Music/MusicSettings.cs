using System;
using System.Collections.Generic;
using Content;

namespace Audio.Music;

/// <summary>One scene's music: the track played while the scene with <paramref name="SceneId"/> is on; none plays silence.</summary>
public sealed record MusicScene(string SceneId, AudioEvent? MusicTrack);

/// <summary>
/// Which track each scene plays and how long a fade between tracks takes; content at
/// <see cref="ResourcePath"/> under the audio folder. The first entry for a scene id wins.
/// Read-only once made.
/// </summary>
public sealed class MusicSettings : IDataAsset
{
    public const string ResourcePath = "MusicPlayer/MusicPlayerSettings";

    private readonly Dictionary<string, AudioEvent?> _sceneMusic = new(StringComparer.Ordinal);

    public MusicSettings(string name, float trackFadeoutTime, IReadOnlyList<MusicScene> musicSceneList)
    {
        ArgumentNullException.ThrowIfNull(musicSceneList);
        Name = name;
        TrackFadeoutTime = trackFadeoutTime;
        MusicSceneList = musicSceneList;
        foreach (var scene in musicSceneList)
            _sceneMusic.TryAdd(scene.SceneId, scene.MusicTrack);
    }

    public string Name { get; }

    /// <summary>Seconds of a cross-fade: the old track fading out and the new one fading in.</summary>
    public float TrackFadeoutTime { get; } = 1f;

    public IReadOnlyList<MusicScene> MusicSceneList { get; }

    /// <summary>The track of <paramref name="sceneId"/>; null for a scene without one.</summary>
    public AudioEvent? TrackFor(string sceneId) => _sceneMusic.GetValueOrDefault(sceneId);
}
