using System.Numerics;
using ClosedSpace.Objects;
using Content;
using Effects;
using Pooling;
using Pyramids;
using Skins;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using UpdateSys;

namespace Throng.Tests.Game.Gameplay.Crowds.Pyramids;

/// <summary>
/// A world with the update passes, a generic pooler, the member, effect and skin content of the
/// game and one formation (with a zone batch, making fakes) wearing a copy of the first skin in
/// <see cref="Colour"/>; frames step at 1/60 s.
/// </summary>
internal sealed class FormationFixture : IDisposable
{
    private FormationFixture(int seed, Action<PyramidFormation>? setup)
    {
        Tw = TestWorld.Create(seed);
        UpdateSystem.Init(Tw.World);
        Pooler = Tw.World.CreateNode("Pools").AddComponent<GenericPooler>();
        Catalog = new TemplateCatalog();
        var content = SkinsReader.LoadWithTemplates(ContentFolder.Default, Catalog);
        Members = content.Members;
        Effects = content.Effects;
        Skins = content.Skins;
        var first = Skins.AllSkins[0];
        Skin = new Skin("Test", Colour, first.LeaderTemplate, first.HumanTemplate, first.KillHumanEffect, first.ConsumeHumanEffect);
        var node = Tw.World.CreateNode("Formation");
        node.Transform.Position = new Vector3(3f, 0f, -2f);
        Batch = node.CreateChild("Zone Batch").AddComponent<RealObjectsBatch>();
        Batch.Setup(null, null);
        Formation = node.AddComponent<PyramidFormation>();
        if (setup != null)
            setup(Formation);
        else
            Formation.Setup(null, Batch);
        Formation.SetSkin(Skin);
    }

    public static readonly Color Colour = new(0.2f, 0.6f, 0.9f);

    public TestWorld Tw { get; }
    public World World => Tw.World;
    public GenericPooler Pooler { get; }
    public TemplateCatalog Catalog { get; }
    public MemberTemplateList Members { get; }
    public EffectTemplateList Effects { get; }
    public SkinsList Skins { get; }
    public Skin Skin { get; }
    public RealObjectsBatch Batch { get; }
    public PyramidFormation Formation { get; }

    public float H => Formation.HumanHeight;
    public float R => Formation.HumanRadius;

    public static FormationFixture Create(int seed = 7, Action<PyramidFormation>? setup = null) => new(seed, setup);

    /// <summary>Runs frames until every member has reached its slot (or <paramref name="seconds"/> of game time pass).</summary>
    public void Settle(float seconds = 5f) => Tw.Frames((int)(seconds * 60f));

    /// <summary>The (level, ring) pairs whose rows are hidden, ring counted from 1.</summary>
    public HashSet<(int Level, int Ring)> HiddenRows()
    {
        var hidden = new HashSet<(int, int)>();
        var levels = Formation.Levels;
        for (var l = 0; l < levels.Count; l++)
        {
            for (var r = 0; r < levels[l].RowsCount; r++)
            {
                if (!levels[l].Rows[r].AllActive)
                    hidden.Add((l, r + 1));
            }
        }
        return hidden;
    }

    public void Dispose() => Tw.Dispose();
}
