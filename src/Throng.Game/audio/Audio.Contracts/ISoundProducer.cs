using Throng.Engine.Scene;

namespace Audio.Contracts;

/// <summary>The owner of a sound a pooled player plays (a crowd eating, a button): its node, and a text form for logs.</summary>
public interface ISoundProducer
{
    Node Node { get; }

    string ToString();
}
