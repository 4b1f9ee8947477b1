/*
 * Holds read-only data that SkinsReader builds and SkinSystem hands to crowds; one instance can be
 * worn by several crowds once the unworn skins run out. Equality is by reference, so SkinSystem's
 * check for an already returned skin compares instances, not ids.
 */
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;

namespace Skins;

/// <summary>One crowd look: a colour and the templates of the crowd's leader, humans and two effects.</summary>
public sealed class Skin
{
    /// <summary>
    /// Key for SkinsList.GetSkinById, matched ordinally, so "Red" and "red" are different skins.
    /// </summary>
    private readonly string _id;
    private readonly Color _color;
    /// <summary>
    /// The four templates may be null by type, but SkinsReader either resolves each one or throws.
    /// </summary>
    private readonly ObjectTemplate? _leaderTemplate;
    private readonly ObjectTemplate? _humanTemplate;
    private readonly ObjectTemplate? _killHumanEffect;
    private readonly ObjectTemplate? _consumeHumanEffect;

    public Skin(string id, Color color, ObjectTemplate? leaderTemplate, ObjectTemplate? humanTemplate,
        ObjectTemplate? killHumanEffect, ObjectTemplate? consumeHumanEffect)
    {
        _id = id;
        _color = color;
        _leaderTemplate = leaderTemplate;
        _humanTemplate = humanTemplate;
        _killHumanEffect = killHumanEffect;
        _consumeHumanEffect = consumeHumanEffect;
    }

    public string Id => _id;
    public Color Color => _color;
    public ObjectTemplate? LeaderTemplate => _leaderTemplate;
    public ObjectTemplate? HumanTemplate => _humanTemplate;
    public ObjectTemplate? KillHumanEffect => _killHumanEffect;
    public ObjectTemplate? ConsumeHumanEffect => _consumeHumanEffect;

    public override string ToString() => _id;
}
