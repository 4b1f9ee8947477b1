using Throng.Engine.Scene;

namespace Audio;

/// <summary>Marks what the listener follows: when enabled, its transform becomes the <see cref="AudioSync"/>'s target (when the scene has one).</summary>
public sealed class AudioSyncTarget : Component
{
    protected override void OnEnable()
    {
        var sync = AudioSync.Instance;
        if (sync != null)
            sync.SyncToTransform = Transform;
    }
}
