using System.Collections.Generic;

namespace Throng.Engine.Rendering;

/// <summary>Interns shader parameter names ("_Color", "_TexIndex", ...) as small integer ids.</summary>
public static class ShaderProperty
{
    private static readonly Dictionary<string, int> _ids = new(System.StringComparer.Ordinal);
    private static readonly List<string> _names = [];
    private static readonly object _gate = new();

    public static readonly int Color = Id("_Color");

    /// <summary>The id of a parameter name; the same name always gives the same id.</summary>
    public static int Id(string name)
    {
        lock (_gate)
        {
            if (!_ids.TryGetValue(name, out var id))
            {
                id = _names.Count;
                _names.Add(name);
                _ids.Add(name, id);
            }
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (_gate)
            return (uint)id < (uint)_names.Count ? _names[id] : $"#{id}";
    }
}
