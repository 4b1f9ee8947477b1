using System.Collections.Generic;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace Levels;

/// <summary>Base of level scenery components: the renderers that draw the piece. No behaviour of its own.</summary>
public abstract class LevelGeneric : Component
{
    private readonly List<MeshRenderer> _renderers = [];

    public List<MeshRenderer> Renderers => _renderers;
}
