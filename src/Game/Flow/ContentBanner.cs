using System.Runtime.CompilerServices;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Flow;

/// <summary>
/// The line the window shows across its top while an edited content file cannot be used (what is
/// wrong, in the file and field the content error names), per engine. Empty when all is well.
/// </summary>
public sealed class ContentBanner
{
    private static readonly ConditionalWeakTable<GameEngine, ContentBanner> s_banners = new();

    public static ContentBanner Of(GameEngine engine) => s_banners.GetValue(engine, _ => new ContentBanner());

    public string Text { get; private set; } = string.Empty;

    /// <summary>The file the banner speaks of; null while there is none.</summary>
    public string? File { get; private set; }

    public void Show(string file, string text)
    {
        File = file;
        Text = text;
    }

    /// <summary>Takes the banner down if it is about this file.</summary>
    public void Clear(string file)
    {
        if (File != file) return;
        File = null;
        Text = string.Empty;
    }
}
