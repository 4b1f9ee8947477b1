using Throng.Engine.Animation;

namespace Utility;

/// <summary>Questions about an animator's dominant layer: the one with the highest weight.</summary>
public static class AnimatorExt
{
    /// <summary>Index of the layer with the highest weight, the first on ties (0 without layers).</summary>
    public static int GetCurrentLayer(this Animator animator)
    {
        var best = 0;
        for (var i = 1; i < animator.LayerCount; i++)
        {
            if (animator.GetLayerWeight(i) > animator.GetLayerWeight(best))
                best = i;
        }
        return best;
    }

    /// <summary>The dominant layer's current state has this name hash (see <see cref="Animator.StringToHash"/>).</summary>
    public static bool IsPlayingState(this Animator animator, int stateHash) =>
        animator.LayerCount > 0 && animator.GetCurrentAnimatorStateInfo(animator.GetCurrentLayer()).NameHash == stateHash;

    /// <summary>The dominant layer is blending towards another state.</summary>
    public static bool IsTransitioning(this Animator animator) => animator.IsInTransition(animator.GetCurrentLayer());
}
