using System.Collections.Generic;

namespace Throng.Engine.Collections;

/// <summary>Something kept in a registry's list: it remembers its index there (-1 while out), so it leaves in constant time.</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}

/// <summary>
/// The engine registries' lists of live objects (renderers, particle systems, colliders, bodies,
/// sound sources): adding appends, removing moves the last element into the gap, so both take
/// constant time and allocate nothing; the order is not kept.
/// </summary>
internal static class RegistryList
{
    /// <summary>Appends <paramref name="item"/> unless it is in already; true when it was added.</summary>
    public static bool Add<T>(List<T> list, T item)
        where T : class, IRegistered
    {
        if (item.RegistryIndex >= 0)
            return false;
        item.RegistryIndex = list.Count;
        list.Add(item);
        return true;
    }

    /// <summary>Takes <paramref name="item"/> out, the last element moving into its place; true when it was in.</summary>
    public static bool Remove<T>(List<T> list, T item)
        where T : class, IRegistered
    {
        var i = item.RegistryIndex;
        if (i < 0)
            return false;
        var last = list[^1];
        list[i] = last;
        last.RegistryIndex = i;
        list.RemoveAt(list.Count - 1);
        item.RegistryIndex = -1;
        return true;
    }
}
