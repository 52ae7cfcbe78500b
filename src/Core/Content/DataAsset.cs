namespace Tarvo.Core.Content;

/// <summary>
/// Base of designer-editable data objects stored as project assets (content/assets/*.json) and
/// referenced from components by path. Designer values follow the same rules as a component's.
/// </summary>
public abstract class DataAsset
{
    private string _name = string.Empty;

    /// <summary>The asset's name: its file name without extension, or what run-time code gave it.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The content-relative file this asset was loaded from or saved to; null for one made at run time.</summary>
    public string? AssetPath { get; internal set; }

    public override string ToString() => string.IsNullOrEmpty(_name) ? GetType().Name : $"{_name} ({GetType().Name})";
}
