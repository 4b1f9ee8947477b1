using System.Numerics;
using Throng.Engine.Scene;

namespace Data.Levels;

/// <summary>
/// One recorded element of a level: where it stands when the level root sits at its template pose,
/// its local scale, and the template whose pool it comes from. A null template is a piece whose
/// template went missing; the level skips it with a warning.
/// </summary>
public readonly record struct LevelElementData(Vector3 Position, Quaternion Rotation, Vector3 Scale, ObjectTemplate? Template);
