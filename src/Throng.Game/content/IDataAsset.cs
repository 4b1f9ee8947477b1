namespace Content;

/// <summary>A named, read-only piece of content (a preset, a settings table) shared by reference.</summary>
public interface IDataAsset
{
    /// <summary>The name other content refers to this asset by.</summary>
    string Name { get; }
}
