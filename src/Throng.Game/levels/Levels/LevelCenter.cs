using System.Numerics;

namespace Levels;

/// <summary>
/// The arena's centre element. While it is on the board, <see cref="Pos"/> and
/// <see cref="LevelSize"/> tell everyone where the arena is and how wide; only this element
/// writes them (when it is switched on, and again at commission, once the pool has placed it).
/// </summary>
public sealed class LevelCenter : LevelElement
{
    public const float DefaultLevelSize = 100f;

    private float _levelSize = DefaultLevelSize;

    /// <summary>Centre of the arena on the board.</summary>
    public static Vector3 Pos { get; private set; }

    /// <summary>Side length of the square arena.</summary>
    public static float LevelSize { get; private set; } = DefaultLevelSize;

    /// <summary>This element's arena side length.</summary>
    public float Size => _levelSize;

    public void Setup(float levelSize) => _levelSize = levelSize;

    protected override void OnEnable() => Publish();

    protected override void OnCommission() => Publish();

    private void Publish()
    {
        Pos = Transform.Position;
        LevelSize = _levelSize;
    }

    internal static void Reset()
    {
        Pos = Vector3.Zero;
        LevelSize = DefaultLevelSize;
    }
}
