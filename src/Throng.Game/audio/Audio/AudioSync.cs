using Throng.Engine.Audio;
using Throng.Engine.Scene;
using UpdateSys;
using Utility;

namespace Audio;

/// <summary>
/// The listener follower: one in the scene. Its node carries the scene's audio listener (added at
/// scene start when the scene has none) and, in each late pass, takes the position and rotation
/// of the transform it syncs to (the user's crowd, through its <see cref="AudioSyncTarget"/>), so
/// the game is heard from where the player is. Without a target it leaves the late pass.
/// </summary>
public sealed class AudioSync : Singleton<AudioSync>, ILateUpdatable
{
    private Transform? _syncToTransform;

    /// <summary>The transform the enabled follower syncs to, for sounds that hang under it (<see cref="PlaySound"/>).</summary>
    public static new Transform? Transform { get; private set; }

    /// <summary>What the listener follows; setting one starts the late pass.</summary>
    public Transform? SyncToTransform
    {
        get => _syncToTransform;
        set
        {
            _syncToTransform = value;
            if (IsActiveAndEnabled)
                Transform = value;
            if (value != null)
                UpdateSystem.StartLateUpdate(this);
        }
    }

    public void OnSystemLateUpdate(float deltaTime)
    {
        if (_syncToTransform == null)
        {
            UpdateSystem.StopLateUpdate(this);
            return;
        }
        Node.Transform.SetPositionAndRotation(_syncToTransform.Position, _syncToTransform.Rotation);
    }

    protected override void OnEnable()
    {
        Transform = _syncToTransform;
        if (_syncToTransform != null)
            UpdateSystem.StartLateUpdate(this);
    }

    protected override void OnDisable() => UpdateSystem.StopLateUpdate(this);

    protected override void OnStart()
    {
        if (World.Audio.Listener == null)
            Node.AddComponent<AudioListener>();
    }

    internal static void Reset() => Transform = null;
}
