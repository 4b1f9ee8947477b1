using System.Collections.Generic;
using Throng.Engine.Audio;
using Throng.Engine.Platform;
using Throng.Engine.Scene;
using UpdateSys;

namespace Audio;

/// <summary>
/// The player's music and effects volumes (the local settings, which the settings panel sets) on
/// the mix: the music group plays at its own volume from the content times the music volume, every
/// other group (effects, interface) at its own times the effects volume. Applied at creation and
/// again whenever either volume changes; it looks in the per-frame pass, which runs while game
/// time stands still, so a change made over the pause window is heard at once. One in the game
/// scene; it owns no group, only their volumes.
/// </summary>
public sealed class PlayerVolumes : Component, IUpdatable
{
    private readonly List<(AudioMixerGroup Group, float Designed, bool IsMusic)> _groups = [];
    private float _music = -1f;
    private float _effects = -1f;

    /// <summary>Scene data: the mix's groups, each at the volume the content gives it.</summary>
    internal void Setup(IEnumerable<AudioMixerGroup> groups)
    {
        _groups.Clear();
        foreach (var group in groups)
            _groups.Add((group, group.Volume, group.Name == AudioContent.MusicGroup));
    }

    public void OnSystemUpdate(float deltaTime) => Apply();

    protected override void OnCreate() => Apply();

    protected override void OnEnable() => UpdateSystemExt.StartUpdate(this);

    protected override void OnDisable() => UpdateSystemExt.StopUpdate(this);

    private void Apply()
    {
        var settings = World.Platform.LocalSettings;
        if (settings.MusicVolume == _music && settings.EffectsVolume == _effects)
            return;
        _music = settings.MusicVolume;
        _effects = settings.EffectsVolume;
        foreach (var (group, designed, isMusic) in _groups)
            group.Volume = designed * (isMusic ? _music : _effects);
    }
}
