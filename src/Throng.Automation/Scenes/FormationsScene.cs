using System.Numerics;
using ClosedSpace.Objects;
using Content;
using Pooling;
using Pyramids;
using Skins;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using UpdateSys;

namespace Throng.Automation.Scenes;

/// <summary>
/// A debug scene (<c>--scene formations</c>) for looking at the crowd's body as the game draws it:
/// pyramid formations of masses 1, 7, 27, 64 and 300 side by side on a plain ground, each in
/// another skin of the game's content, facing the camera. The 7 and the 64 are moving (their
/// bottom level runs, everybody mills about); the biggest wears the crown. Built from the same
/// member, effect and skin content and the same formation code as the game.
/// </summary>
public sealed class FormationsScene : IScene
{
    private static readonly int[] _masses = [1, 7, 27, 64, 300];
    private static readonly float[] _x = [-6.2f, -4.4f, -1.9f, 1.4f, 5.6f];

    public string Name => "Formations";

    public void Build(World world, LaunchOptions options)
    {
        var sky = new Material("Sky", "Sky") { Color = new Color(0.34f, 0.56f, 0.86f) };
        sky.Properties.SetColor("_HorizonColor", new Color(0.86f, 0.91f, 0.97f));
        world.Rendering.Sky = sky;
        var camera = world.CreateNode("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 4.6f, -11.5f);
        camera.Transform.Forward = new Vector3(0f, 2.1f, 0f) - camera.Transform.Position;
        camera.AddComponent<Camera>().FieldOfView = 45f;
        var ground = world.CreateNode("Ground");
        ground.Transform.LocalScale = new Vector3(60f, 1f, 60f);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = Mesh.Plane;
        groundRenderer.SharedMaterial = new Material("Ground", "Ground") { Color = new Color(0.55f, 0.68f, 0.48f) };

        UpdateSystem.Init(world);
        world.CreateNode("Pools").AddComponent<GenericPooler>();
        SkinsList skins;
        try
        {
            skins = SkinsReader.LoadWithTemplates(ContentFolder.Default, new TemplateCatalog()).Skins;
        }
        catch (ContentException ex)
        {
            Log.Error($"FormationsScene: {ex.Message}");
            return;
        }

        PyramidFormation? biggest = null;
        for (var i = 0; i < _masses.Length; i++)
        {
            var skin = skins.AllSkins.Count > 0 ? skins.AllSkins[i % skins.AllSkins.Count] : skins.DefaultSkin;
            var node = world.CreateNode($"Formation {_masses[i]} ({skin.Id})");
            node.Transform.Position = new Vector3(_x[i], 0f, 0f);
            var batch = node.CreateChild("Zone Batch").AddComponent<RealObjectsBatch>();
            batch.Setup(null, null);
            var formation = node.AddComponent<PyramidFormation>();
            formation.Setup(null, batch);
            formation.SetSkin(skin);
            formation.Increase(_masses[i]);
            formation.SetDirection(new Vector3(0f, 0f, -1f));
            if (_masses[i] is 7 or 64)
                formation.OnMovementStarted();
            biggest = formation;
        }
        biggest?.ToggleLeaderCrown(true);
    }
}
