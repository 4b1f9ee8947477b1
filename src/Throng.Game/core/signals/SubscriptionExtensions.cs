using Throng.Engine.Scene;

namespace SignalsFramework;

/// <summary>Binding of subscriptions to a component's node.</summary>
public static class SubscriptionExtensions
{
    /// <summary>Ties the subscription to the life of <paramref name="component"/>'s node.</summary>
    public static ISubscription BindTo(this ISubscription subscription, Component component) =>
        subscription.BindTo(component.Node);
}
