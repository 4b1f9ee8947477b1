using SignalsFramework;
using Throng.Engine.Scene;

namespace UI;

/// <summary>A hint that holds only while a match is played (the pause key's): shown at the start, gone once the match is won, failed or left.</summary>
public sealed class MatchHint : Component
{
    private Node? _shown;

    protected override void OnCreate()
    {
        _shown = Node;
        Hub.GameStarted.Subscribe(() => _shown.SetActive(true)).BindTo(Node.Parent ?? Node);
        Hub.LevelWin.Subscribe(_ => _shown.SetActive(false)).BindTo(Node.Parent ?? Node);
        Hub.GameOver.Subscribe(_ => _shown.SetActive(false)).BindTo(Node.Parent ?? Node);
    }
}
