using System;
using System.Collections.Generic;
using AI;
using Audio;
using ClosedSpace;
using ClosedSpace.Objects;
using Content;
using MaskUtil;
using PlayerControl;
using Pyramids;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Navigation;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Transformations;

namespace Crowds;

/// <summary>The crowd templates built from content: the user's and the bots'.</summary>
public sealed record CrowdTemplateList(ObjectTemplate Player, ObjectTemplate Bot, ObjectTemplate FakeCrowd);

/// <summary>
/// Builds the crowd templates from content/crowds/crowds.json and adds them to a
/// <see cref="TemplateCatalog"/>. The file holds one entry for the user's crowd and one for the
/// bots'; they differ only in their values:
/// <code>
/// { "fake": "FakeCrowd",
///   "player": { "name": "PlayerCrowd", "initialMass": 10, "massLimit": 400,
///               "massToSpeed": [[0, 1], [400, 0.6]], "maxCrowdPursuers": 2,
///               "interpolateDirection": true, "minDirInterpolationSpeed": 12, "maxDirInterpolationSpeed": 15,
///               "detection": { "startRadius": 1, "minRadius": 2.5, "maxRadius": 999, "radiusAddition": 0.5, "height": 5 },
///               "body": { "radius": 0.5, "obstacleSensorRadius": 0.6, "formationVolumeRadius": 0.6 },
///               "formation": { "humansRadiusMultiplier": 0.5, ... } },
///   "bot": { ... } }
/// </code>
/// "fake" names the template of the crowds' mirrored copies beyond the arena's edges.
/// The sections "detection", "body" and "formation" and each of their fields fall back to the
/// components' defaults when left out.
/// <para>
/// A crowd's node tree: the root carries the crowd, its dynamic rigid body (rotation held), the
/// food trigger, the real crowd, the battle brain and, on the user's crowd, the drag control and
/// the listener's target. Its child "Body" is scaled to twice the formation's radius by the body
/// scale adjuster and carries the body sphere
/// (on the crowd layer, solid, so obstacles hold it off; its radius in body units is
/// "body.radius", 0.5 making it exactly the formation's radius) and the teleporter target; below
/// it the obstacle sensor (a trigger on the obstacle-sensor layer with the obstacle handler) and
/// the formation's zone volume (a trigger on the formation-volume layer on a kinematic body of its
/// own, with the members' zone batch). The formation is the root's child "Formation", unscaled.
/// The root's rigid body moves everything; nothing turns the root.
/// </para>
/// </summary>
public static class CrowdTemplates
{
    public const string File = "crowds/crowds.json";

    /// <summary>The largest mass content may give a crowd or a food (a crowd's limit; the game's is a few hundred).</summary>
    public const int MaxMass = 100_000;

    /// <summary>The most crowds content may let pursue one target at once.</summary>
    public const int MaxPursuers = 64;

    /// <summary>Reads the file from <paramref name="folder"/> and adds its templates to <paramref name="catalog"/>.</summary>
    /// <exception cref="ContentException">The file or one of its fields is missing or malformed, or a name is taken.</exception>
    /// <param name="agent">The bots' agent; without it bot crowds stand still.</param>
    public static CrowdTemplateList Load(ContentFolder folder, TemplateCatalog catalog, AgentTuning? agent = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return Load(folder.ReadJson(File), catalog, agent);
    }

    /// <inheritdoc cref="Load(ContentFolder, TemplateCatalog, AgentTuning)"/>
    public static CrowdTemplateList Load(ContentObject root, TemplateCatalog catalog, AgentTuning? agent = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var fakeName = root.NonEmptyString("fake");
        var fake = FakeTemplates.Crowd(fakeName);
        catalog.Add(fake, root, "fake");
        var playerEntry = root.Object("player");
        var botEntry = root.Object("bot");
        var player = Read(playerEntry, controlledByPlayer: true);
        var bot = Read(botEntry, controlledByPlayer: false);
        var playerTemplate = Template(player, fake);
        var botTemplate = Template(bot, fake, agent);
        catalog.Add(playerTemplate, playerEntry);
        catalog.Add(botTemplate, botEntry);
        return new CrowdTemplateList(playerTemplate, botTemplate, fake);
    }

    /// <summary>Everything one crowd template is built from.</summary>
    public sealed record CrowdTemplateData(string Name, CrowdSettings Settings, DetectionData Detection, BodyData Body, FormationData Formation);

    /// <summary>The food trigger's capsule tuning.</summary>
    public sealed record DetectionData(float StartRadius = 1f, float MinRadius = 2.5f, float MaxRadius = 999f, float RadiusAddition = 0.5f, float Height = 5f);

    /// <summary>Radii of the body's volumes in body units (the body is scaled to twice the formation's radius).</summary>
    public sealed record BodyData(float Radius = 0.5f, float ObstacleSensorRadius = 0.6f, float FormationVolumeRadius = 0.6f);

    /// <summary>The formation's tuning.</summary>
    public sealed record FormationData(float HumansRadiusMultiplier = 0.5f, float RadiusMultiplierInOneLevel = 0.5f,
        float HumansHeightMultiplier = 0.7f, float AttachmentSpeed = 1.5f, float RebuildToOneLevelSpeed = 2.5f,
        float RebuildToOneLevelTime = 2f, int ActiveOuterRows = 2, bool CreateFakes = true);

    /// <summary>
    /// A crowd template from its data; <paramref name="fakeTemplate"/> is the template of its
    /// mirrored copies, <paramref name="agent"/> the agent of a bot crowd (none: it stands still).
    /// </summary>
    public static ObjectTemplate Template(CrowdTemplateData data, ObjectTemplate fakeTemplate, AgentTuning? agent = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(fakeTemplate);
        return new ObjectTemplate(data.Name, root => Build(root, data, fakeTemplate, agent));
    }

    private static void Build(Node root, CrowdTemplateData data, ObjectTemplate fakeTemplate, AgentTuning? agent)
    {
        var settings = data.Settings;
        root.Layer = GameLayers.Crowd;
        var rigidbody = root.AddComponent<Rigidbody>();
        rigidbody.FreezeRotation = FrozenAxes.All;

        var bodyNode = root.CreateChild("Body");
        bodyNode.Layer = GameLayers.Crowd;
        var body = bodyNode.AddComponent<SphereCollider>();
        body.Radius = data.Body.Radius;
        var scaleAdjuster = bodyNode.AddComponent<ScaleAdjuster>();
        var teleporterTarget = bodyNode.AddComponent<TeleporterTarget>();
        teleporterTarget.Setup(root.Transform);

        var sensorNode = bodyNode.CreateChild("ObstacleSensor");
        sensorNode.Layer = GameLayers.ObstacleSensor;
        var sensor = sensorNode.AddComponent<SphereCollider>();
        sensor.IsTrigger = true;
        sensor.Radius = data.Body.ObstacleSensorRadius;
        var obstacleHandler = sensorNode.AddComponent<ObstacleHandler>();

        var volumeNode = bodyNode.CreateChild("FormationVolume");
        volumeNode.Layer = GameLayers.FormationVolume;
        // Its own kinematic body keeps its zone contacts away from the crowd's real object on the root.
        var volumeBody = volumeNode.AddComponent<Rigidbody>();
        volumeBody.IsKinematic = true;
        var volume = volumeNode.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = data.Body.FormationVolumeRadius;
        var batch = volumeNode.AddComponent<RealObjectsBatch>();
        batch.Setup(teleporterTarget, volume);

        var formationNode = root.CreateChild("Formation");
        var pyramid = formationNode.AddComponent<PyramidFormation>();
        var f = data.Formation;
        pyramid.Setup(null, batch, f.CreateFakes, f.HumansRadiusMultiplier, f.RadiusMultiplierInOneLevel, f.HumansHeightMultiplier,
            f.AttachmentSpeed, f.RebuildToOneLevelSpeed, f.RebuildToOneLevelTime, f.ActiveOuterRows);

        var foodTrigger = root.AddComponent<CapsuleDetectionTrigger>();
        var d = data.Detection;
        foodTrigger.Setup(null, d.StartRadius, d.MinRadius, d.MaxRadius, d.RadiusAddition, d.Height);

        var crowd = root.AddComponent<Crowd>();
        crowd.Configure(settings);
        crowd.SetupBody([body], settings.MaxCrowdPursuers);
        var realCrowd = root.AddComponent<RealCrowd>();
        realCrowd.Setup(fakeTemplate);
        realCrowd.SetupCrowd(crowd, body, scaleAdjuster);
        obstacleHandler.Setup(crowd, pyramid, sensor);

        PlayerCrowdControl? control = null;
        if (settings.ControlledByPlayer)
        {
            control = root.AddComponent<PlayerCrowdControl>();
            // The game is heard from where the user's crowd stands.
            root.AddComponent<AudioSyncTarget>();
        }
        var ai = settings.HasAI && agent != null ? AddAgent(root, crowd, agent) : null;
        crowd.Setup(rigidbody, scaleAdjuster, foodTrigger, teleporterTarget, realCrowd, pyramid, obstacleHandler, control, ai);
        root.AddComponent<BattleBrain>().Setup(crowd, obstacleHandler, pyramid);
    }

    /// <summary>
    /// A bot's mind on the crowd's root: its path requester, its tree (made before the agent, whose
    /// creation sets the tree's variables up), the ticker and the agent, both off until the match
    /// switches the crowd's control on.
    /// </summary>
    private static AIControlledCrowd AddAgent(Node root, Crowd crowd, AgentTuning agent)
    {
        var requester = root.AddComponent<PathRequester>();
        var tree = root.AddComponent<BehaviourTree>();
        tree.Template = agent.Tree;
        var ticker = root.AddComponent<TreeTicker>();
        ticker.Setup(tree, agent.TickEach, agent.ExtraRndValue);
        ticker.Enabled = false;
        var ai = root.AddComponent<AIControlledCrowd>();
        ai.Setup(crowd, ticker, tree, requester, agent);
        ai.Enabled = false;
        return ai;
    }

    /// <summary>Reads one crowd entry ("player" or "bot").</summary>
    internal static CrowdTemplateData Read(ContentObject entry, bool controlledByPlayer)
    {
        var name = entry.NonEmptyString("name");
        var initialMass = entry.Int("initialMass", 1, MaxMass);
        var massLimit = entry.Int("massLimit", 1, MaxMass);
        if (massLimit < initialMass)
            throw entry.Error("massLimit", $"must be at least the initial mass ({initialMass}), got {massLimit}");
        var curve = entry.Curve("massToSpeed");
        foreach (var key in curve.Keys)
        {
            if (key.Value < 0f)
                throw entry.Error("massToSpeed", $"speed factors must not be negative, got {key.Value} at mass {key.Time}");
        }
        var pursuers = entry.Int("maxCrowdPursuers", 2, 0, MaxPursuers);
        var minTurn = entry.NonNegativeFloat("minDirInterpolationSpeed", 12f);
        var maxTurn = entry.NonNegativeFloat("maxDirInterpolationSpeed", 15f);
        if (maxTurn < minTurn)
            throw entry.Error("maxDirInterpolationSpeed", $"must not be below minDirInterpolationSpeed ({minTurn}), got {maxTurn}");
        var settings = new CrowdSettings(initialMass, massLimit, curve, controlledByPlayer, HasAI: !controlledByPlayer, pursuers,
            entry.Bool("interpolateDirection", true), minTurn, maxTurn);
        return new CrowdTemplateData(name, settings, ReadDetection(entry), ReadBody(entry), ReadFormation(entry));
    }

    private static DetectionData ReadDetection(ContentObject entry)
    {
        var defaults = new DetectionData();
        if (!entry.Has("detection"))
            return defaults;
        var o = entry.Object("detection");
        var min = o.PositiveFloat("minRadius", defaults.MinRadius);
        var max = o.PositiveFloat("maxRadius", defaults.MaxRadius);
        if (max < min)
            throw o.Error("maxRadius", $"must not be below minRadius ({min}), got {max}");
        return new DetectionData(o.NonNegativeFloat("startRadius", defaults.StartRadius), min, max,
            o.NonNegativeFloat("radiusAddition", defaults.RadiusAddition), o.PositiveFloat("height", defaults.Height));
    }

    private static BodyData ReadBody(ContentObject entry)
    {
        var defaults = new BodyData();
        if (!entry.Has("body"))
            return defaults;
        var o = entry.Object("body");
        return new BodyData(o.PositiveFloat("radius", defaults.Radius), o.PositiveFloat("obstacleSensorRadius", defaults.ObstacleSensorRadius),
            o.PositiveFloat("formationVolumeRadius", defaults.FormationVolumeRadius));
    }

    private static FormationData ReadFormation(ContentObject entry)
    {
        var defaults = new FormationData();
        if (!entry.Has("formation"))
            return defaults;
        var o = entry.Object("formation");
        var rows = o.Int("activeOuterRows", defaults.ActiveOuterRows, 1, 1000);
        return new FormationData(
            o.PositiveFloat("humansRadiusMultiplier", defaults.HumansRadiusMultiplier),
            o.PositiveFloat("radiusMultiplierInOneLevel", defaults.RadiusMultiplierInOneLevel),
            o.PositiveFloat("humansHeightMultiplier", defaults.HumansHeightMultiplier),
            o.PositiveFloat("attachmentSpeed", defaults.AttachmentSpeed),
            o.PositiveFloat("rebuildToOneLevelSpeed", defaults.RebuildToOneLevelSpeed),
            o.PositiveFloat("rebuildToOneLevelTime", defaults.RebuildToOneLevelTime),
            rows,
            o.Bool("createFakes", defaults.CreateFakes));
    }
}
