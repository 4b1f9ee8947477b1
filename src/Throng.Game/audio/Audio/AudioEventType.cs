namespace Audio;

/// <summary>What an audio event is for; the content uses it to pick the event's mixer group when it names none.</summary>
public enum AudioEventType
{
    Sound = 0,
    Music = 1,
    Ambient = 2,
    Speech = 3,
}
