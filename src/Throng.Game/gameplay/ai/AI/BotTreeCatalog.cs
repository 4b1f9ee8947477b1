/*
 * Builds the lookup that decides which game-defined variables and tasks a bot tree can refer to,
 * variables first and then tasks, and hands it over filled in a single call.
 */
using AI.Data;
using AI.Nodes;
using AI.Nodes.Actions;
using AI.Nodes.Conditionals.Checks;
using AI.Nodes.Conditionals.Filters;
using AI.Nodes.Conditionals.RangeChecks;
using Data.Contracts;
using Throng.Engine.BehaviourTrees;

namespace AI;

/// <summary>The task and variable types the bots' trees may name: the runtime's own and the game's.</summary>
public static class BotTreeCatalog
{
    /// <summary>
    /// Each call fills and returns a new catalog; nothing is cached here, so two callers do not
    /// share an instance.
    /// </summary>
    public static TreeTypeCatalog Create()
    {
        var catalog = new TreeTypeCatalog();
        catalog.AddVariable<SharedCrowd>();
        catalog.AddVariable<SharedCrowdList>();
        catalog.AddVariable<SharedAI>();
        catalog.AddVariable<SharedAIControlledCrowd>();
        // The name is given explicitly because the runtime name of a closed generic type is
        // SharedList`1, which leaves out the element type.
        catalog.AddVariable<SharedList<IFood>>("SharedList<IFood>");

        catalog.AddTask<FleeFromCrowds>();
        catalog.AddTask<FollowTarget>();
        catalog.AddTask<GetTargetMass>();
        catalog.AddTask<RemoveTarget>();
        catalog.AddTask<SetMovementDestination>();
        catalog.AddTask<SetTargetFromList>();
        catalog.AddTask<SortTargetsByMass>();
        catalog.AddTask<HasTarget>();
        catalog.AddTask<IsForceFollow>();
        catalog.AddTask<IsTargetConsumable>();
        catalog.AddTask<IsTargetCrowd>();
        catalog.AddTask<FilterTargetsByConsumption>();
        catalog.AddTask<FilterTargetsByDistance>();
        catalog.AddTask<FilterTargetsByMaxCrowdPursuerCount>();
        catalog.AddTask<FilterTargetsByPursuerTimeouts>();
        catalog.AddTask<CheckForCrowdsInRadius>();
        catalog.AddTask<HasFoodInRange>();
        catalog.AddTask<HasPreyInRange>();
        // Wander is declared in the global namespace, so it resolves here without a using
        // directive, unlike the tasks under AI.Nodes.
        catalog.AddTask<Wander>();
        return catalog;
    }
}
