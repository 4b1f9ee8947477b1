namespace Throng.Engine.BehaviourTrees;

/// <summary>What a task's update answers: it failed, it succeeded, or it is still at work and resumes at the next tick.</summary>
public enum TreeStatus
{
    Failure,
    Success,
    Running,
}
