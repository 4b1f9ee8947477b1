using System.Collections.Generic;
using Data.Levels;
using Pooling;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;
using Utility;

namespace Levels;

/// <summary>
/// The root component of a level template: it takes the level's recorded elements from their
/// pools and lays them out under its own node (<see cref="ConstructLevel"/>), and gives them back
/// (<see cref="DecommissionLevel"/>). An element announced through <c>Hub.NewLevelElement</c> is
/// owned too, and goes back with the rest. Driven by the level loader.
/// </summary>
public sealed class LevelObject : Component
{
    private readonly List<LevelElementData> _levelElementData = [];
    private readonly HashSet<LevelElement> _spawnedLevelElements = new(ReferenceEqualityComparer.Instance);
    private Transform? _transform;
    private bool _isConstructed;

    /// <summary>The recorded elements, in layout order.</summary>
    public IReadOnlyList<LevelElementData> LevelElementData => _levelElementData;

    /// <summary>The elements this level owns now.</summary>
    public IReadOnlyCollection<LevelElement> SpawnedLevelElements => _spawnedLevelElements;

    public bool IsConstructed => _isConstructed;

    /// <summary>Wires the template: its element list and the transform elements are laid out under (the root's own by default).</summary>
    internal void Setup(IEnumerable<LevelElementData> elements, Transform? root = null)
    {
        _levelElementData.Clear();
        _levelElementData.AddRange(elements);
        _transform = root;
    }

    protected override void OnCreate()
    {
        _transform ??= Transform;
        // Room for every element, so the level's first build grows neither list.
        _transform.EnsureChildCapacity(_levelElementData.Count);
        _spawnedLevelElements.EnsureCapacity(_levelElementData.Count);
        // A level kept switched off while another is on the board takes no announcements.
        Hub.NewLevelElement.Subscribe(e =>
        {
            if (IsActiveAndEnabled)
                _spawnedLevelElements.Add(e);
        }).BindTo(this);
    }

    /// <summary>Parents the level under <paramref name="parent"/>, keeping its world pose.</summary>
    public void AttachTo(Transform parent) => Transform.SetParent(parent, keepWorldPose: true);

    /// <summary>
    /// Lays the elements out once: each from its template's pool at its recorded pose, attached
    /// here, then scaled. An entry without a template is skipped with a warning.
    /// </summary>
    public void ConstructLevel()
    {
        if (_isConstructed)
            return;
        _spawnedLevelElements.Clear();
        var parent = _transform ?? Transform;
        foreach (var data in _levelElementData)
        {
            if (data.Template == null)
            {
                Log.Warning($"{this.ComponentName()}Prefab is missing. Please re-save this level");
                continue;
            }
            var element = PoolingExt.Pool<LevelElement>(data.Template, data.Position, data.Rotation);
            if (element == null)
            {
                Log.Error($"{this.ComponentName()}{data.Template.Name} gave no level element; it is left out");
                continue;
            }
            element.AttachTo(parent);
            element.SetScale(data.Scale);
            _spawnedLevelElements.Add(element);
        }
        _isConstructed = true;
    }

    /// <summary>Returns every owned element to its pool and forgets them.</summary>
    public void DecommissionLevel()
    {
        foreach (var element in _spawnedLevelElements)
            element.Decommission();
        _spawnedLevelElements.Clear();
        _isConstructed = false;
    }
}
