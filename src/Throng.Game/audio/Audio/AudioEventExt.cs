using System.Numerics;
using Pooling;
using Throng.Engine.Audio;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;

namespace Audio;

/// <summary>
/// The ways to play an audio event. Every <c>PoolPlay</c> form takes a player from the automatic
/// pooler (its <see cref="AutoPooler.AudioObjectTemplate"/>) placed as the form says, sets its
/// looping time-out when the form has one, lets the event prepare the player's own source without
/// starting it (handing back the clip index drawn, to pass as the next call's previous index so a
/// clip never plays twice in a row), and starts the player. A given source serves only for its
/// node's pose: the sound always plays on the player's source. The <c>AutoPoolAS</c> forms take a
/// player alone, for <see cref="SetupAndPlay"/>. Without a pooler or a player template nothing
/// plays and the error is logged. Main thread only; nothing here allocates.
/// </summary>
public static class AudioEventExt
{
    /// <summary>At <paramref name="position"/>, under <paramref name="parent"/>.</summary>
    public static AudioObject? PoolPlay(this AudioEvent ae, Vector3 position, out int clipIndex, Transform? parent = null,
        float loopingTimeout = 0f, bool fit = false, float fitDuration = 0f, int prevIndex = -1) =>
        Start(ae, Take(position, null, parent), loopingTimeout, true, fit, fitDuration, prevIndex, out clipIndex);

    /// <summary>At <paramref name="position"/> with <paramref name="rotation"/>, under <paramref name="parent"/>.</summary>
    public static AudioObject? PoolPlay(this AudioEvent ae, Vector3 position, Quaternion rotation, out int clipIndex, Transform? parent = null,
        float loopingTimeout = 0f, bool fit = false, float fitDuration = 0f, int prevIndex = -1) =>
        Start(ae, Take(position, rotation, parent), loopingTimeout, true, fit, fitDuration, prevIndex, out clipIndex);

    /// <summary>At <paramref name="parent"/>'s position, under it.</summary>
    public static AudioObject? PoolPlay(this AudioEvent ae, Transform parent, out int clipIndex,
        float loopingTimeout = 0f, bool fit = false, float fitDuration = 0f, int prevIndex = -1) =>
        Start(ae, Take(parent.Position, null, parent), loopingTimeout, true, fit, fitDuration, prevIndex, out clipIndex);

    /// <summary>At the position and rotation of <paramref name="source"/>'s node, without a parent.</summary>
    public static AudioObject? PoolPlay(this AudioEvent ae, AudioSource source, out int clipIndex,
        float loopingTimeout = 0f, bool fit = false, float fitDuration = 0f, int prevRepeatIndex = -1) =>
        Start(ae, Take(source.Transform.Position, source.Transform.Rotation, null), loopingTimeout, true, fit, fitDuration, prevRepeatIndex, out clipIndex);

    /// <summary>At <paramref name="position"/> with <paramref name="rotation"/>; <paramref name="source"/> is not used for the pose.</summary>
    public static AudioObject? PoolPlay(this AudioEvent ae, AudioSource source, Vector3 position, Quaternion rotation, out int clipIndex,
        float loopingTimeout = 0f, bool fit = false, float fitDuration = 0f, int prevRepeatIndex = -1)
        => Start(ae, Take(position, rotation, null), loopingTimeout, true, fit, fitDuration, prevRepeatIndex, out clipIndex);

    /// <summary>At the position and rotation of <paramref name="source"/>'s node, under <paramref name="parent"/>; the looping time-out stays as it was.</summary>
    public static AudioObject? PoolPlay(this AudioEvent ae, AudioSource source, Transform parent, out int clipIndex,
        bool fit = false, float fitDuration = 0f, int prevRepeatIndex = -1) =>
        Start(ae, Take(source.Transform.Position, source.Transform.Rotation, parent), 0f, false, fit, fitDuration, prevRepeatIndex, out clipIndex);

    /// <summary>At <paramref name="position"/>; <paramref name="source"/> is not used for the pose; the looping time-out stays as it was.</summary>
    public static AudioObject? PoolPlay(this AudioEvent ae, AudioSource source, Vector3 position, out int clipIndex,
        bool fit = false, float fitDuration = 0f, int prevRepeatIndex = -1)
        => Start(ae, Take(position, null, null), 0f, false, fit, fitDuration, prevRepeatIndex, out clipIndex);

    /// <summary>A player at <paramref name="position"/> under <paramref name="parent"/>, not started.</summary>
    public static AudioObject? AutoPoolAS(Vector3 position, Transform? parent = null) => Take(position, null, parent);

    /// <summary>A player at <paramref name="position"/> with <paramref name="rotation"/> under <paramref name="parent"/>, not started.</summary>
    public static AudioObject? AutoPoolAS(Vector3 position, Quaternion rotation, Transform? parent = null) => Take(position, rotation, parent);

    /// <summary>A player at <paramref name="parent"/>'s position, under it, not started.</summary>
    public static AudioObject? AutoPoolAS(Transform parent) => Take(parent.Position, null, parent);

    /// <summary>A player at the pose of <paramref name="source"/>'s node, not started.</summary>
    public static AudioObject? AutoPoolAS(AudioSource source) => Take(source.Transform.Position, source.Transform.Rotation, null);

    /// <summary>Starts <paramref name="ae"/> on a player already taken: any clip, started at once, then the player follows it.</summary>
    public static void SetupAndPlay(AudioObject ao, AudioEvent ae)
    {
        ae.Play(ao.MimicSource, -1, true);
        ao.Initialize(ae, false, 0f);
    }

    private static AudioObject? Take(Vector3 position, Quaternion? rotation, Transform? parent)
    {
        var pooler = PoolingExt.AutoPooler;
        var template = pooler?.AudioObjectTemplate;
        if (pooler == null || pooler.IsDestroyed || template == null)
        {
            Log.Error("AudioEventExt:: no automatic pooler with a sound player template; nothing plays");
            return null;
        }
        if (parent != null)
        {
            return rotation is { } r
                ? pooler.InstantiateFromPool<AudioObject>(template, position, r, parent, true)
                : pooler.InstantiateFromPool<AudioObject>(template, position, parent, true);
        }
        return rotation is { } q
            ? pooler.InstantiateFromPool<AudioObject>(template, position, q)
            : pooler.InstantiateFromPool<AudioObject>(template, position);
    }

    private static AudioObject? Start(AudioEvent ae, AudioObject? ao, float loopingTimeout, bool setTimeout, bool fit, float fitDuration,
        int prevIndex, out int clipIndex)
    {
        clipIndex = -1;
        if (ao == null)
            return null;
        if (setTimeout)
            ao.LoopingDurationTimeLimit = loopingTimeout;
        clipIndex = ae.Play(ao.MimicSource, prevIndex, false);
        ao.Initialize(ae, fit, fitDuration);
        return ao;
    }
}
