using Content;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;

namespace Utility;

/// <summary>Naming and state helpers shared by components: log prefixes and null-safe activity tests.</summary>
public static class EngineExt
{
    /// <summary>"Type:: (node name) ", the prefix of a component's warnings and errors.</summary>
    public static string ComponentName(this Component component) =>
        $"{component.GetType().Name}:: ({component.Node?.Name}) ";

    /// <summary>"Type:: (asset name) ", the prefix of messages about a data asset.</summary>
    public static string AssetName(this IDataAsset asset) => $"{asset.GetType().Name}:: ({asset.Name}) ";

    /// <summary>Logs that a collaborator the component needs was not wired in its template.</summary>
    public static void ComponentNotAssigned(this Component component) =>
        Log.Error(ComponentName(component) + "Component not assigned in the inspector");

    /// <summary>The component exists, is enabled and its node is active in the hierarchy.</summary>
    public static bool IsActive(this Component? component) => component != null && component.IsActiveAndEnabled;

    /// <summary>The node exists and is active in the scene hierarchy.</summary>
    public static bool IsActive(this Node? node) => Node.IsAlive(node) && node!.ActiveInHierarchy;
}
