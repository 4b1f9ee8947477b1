namespace Throng.Engine.Platform;

/// <summary>
/// Remotely configured values by key, one getter per type. Each getter returns the value held for
/// the key, or <c>defaultValue</c> when there is none or it has another type. Main thread only.
/// </summary>
public interface IRemoteConfig
{
    int GetInt(string key, int defaultValue);

    float GetFloat(string key, float defaultValue);

    bool GetBool(string key, bool defaultValue);

    long GetLong(string key, long defaultValue);

    string GetString(string key, string defaultValue);
}
