using Throng.Engine.Scene;

namespace Pooling;

/// <summary>Which pooler serves a pre-warm entry.</summary>
public enum PoolType
{
    None = 0,
    GenericPooler = 1,
    AutoPooler = 2,
}

/// <summary>One pre-warm entry of the scene data: how many clones of a template a pooler should hold.</summary>
public readonly record struct PoolData(ObjectTemplate Template, int NumberOfObjects, PoolType PoolType);
