using System.Numerics;

namespace Data;

/// <summary>A request to spawn food at a point; the food spawner reads only the position and the count.</summary>
public struct FoodSpawnData
{
    public Vector3 Position;

    /// <summary>Seconds during which the new food may not be consumed.</summary>
    public float IgnoreConsumptionTime;

    public float ExtraVelocity;
    public bool MoveFood;
    public bool DissolveFood;
    public int FoodCount;
}
