using System.Collections.Generic;
using Data.Randomization;
using EditorExtensions.Data;
using Throng.Engine.BehaviourTrees;

namespace AI;

/// <summary>
/// The bots' agent as content tunes it (content/ai/agent.json): the tree every bot runs, how
/// often it thinks, how often it asks for paths, and how long it chases and bars targets, with
/// per-opponent-preset changes. Read-only content shared by every bot crowd.
/// </summary>
/// <param name="Tree">The bots' tree.</param>
/// <param name="TickEach">Seconds between two ticks of a bot's tree.</param>
/// <param name="ExtraRndValue">Each interval is moved by a uniform amount within ± this, so bots do not think in the same frame.</param>
/// <param name="RepathRate">Fewest seconds between two path requests.</param>
/// <param name="DelayBeforeRepathToSamePoint">Seconds after reaching a path's end during which the same destination is not pursued again.</param>
/// <param name="PursuitDuration">How long one target may be chased, seconds (rolled per target).</param>
/// <param name="PursuitTimeout">How long a given-up target stays barred, seconds (rolled per target).</param>
/// <param name="Presets">What changes for a bot whose starting mass came from a given opponent preset.</param>
/// <param name="DefaultVariables">The tree's own values of every variable some preset changes, given back to a bot of another preset.</param>
/// <param name="Hunt">How the end game's hunting range grows; none leaves the tree's "HuntRange" alone.</param>
/// <param name="Grace">Seconds from the match's start in which a bot absorbs no crowd (nor goes for one): nobody is swallowed before they have found their feet.</param>
public sealed record AgentTuning(
    TreeTemplate Tree,
    float TickEach,
    float ExtraRndValue,
    float RepathRate,
    float DelayBeforeRepathToSamePoint,
    RangedFloat PursuitDuration,
    RangedFloat PursuitTimeout,
    IReadOnlyDictionary<IntRandomizationPreset, PresetTuning> Presets,
    IReadOnlyList<TreeVariableValue> DefaultVariables,
    HuntTuning? Hunt = null,
    float Grace = 0f);

/// <summary>
/// The end game's hunt: from <paramref name="After"/> seconds into the match a bot looks for
/// crowds to hunt <paramref name="Growth"/> units farther every second, up to
/// <paramref name="MaxRange"/>, which it reaches at once when <paramref name="CrowdsLeft"/>
/// crowds or fewer are left in play.
/// </summary>
public sealed record HuntTuning(float After, float Growth, float MaxRange, int CrowdsLeft)
{
    /// <summary>The range <paramref name="matchSeconds"/> into the match: 0 until <see cref="After"/>, then growing to <see cref="MaxRange"/>.</summary>
    public float RangeAt(float matchSeconds) => matchSeconds <= After ? 0f : System.Math.Min(MaxRange, (matchSeconds - After) * Growth);
}

/// <summary>The agent's values for bots of one opponent preset; null ranges keep the agent's own.</summary>
public sealed record PresetTuning(RangedFloat? PursuitDuration, RangedFloat? PursuitTimeout, IReadOnlyList<TreeVariableValue> Variables);

/// <summary>A value for the tree variable <paramref name="Name"/>.</summary>
public readonly record struct TreeVariableValue(string Name, TreeValue Value);
