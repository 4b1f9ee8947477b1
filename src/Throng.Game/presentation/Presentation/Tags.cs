namespace Presentation;

/// <summary>Scene tags the game looks nodes up by.</summary>
public static class Tags
{
    /// <summary>The node that carries the world-bending controller.</summary>
    public const string CurvedWorldController = "CurvedWorldController";
}
