using Tarvo.Core.Audio;
using Tarvo.Core.Engine;

namespace Tarvo.Game.Soundscape;

/// <summary>
/// What a piece of the world is made of, for the sound of steps on it, read from its name as the
/// tower and the playground name their pieces: planks and crates are wood, rails and beams metal,
/// the rest stone.
/// </summary>
public static class SurfaceClassifier
{
    public static FootstepSurface Of(SceneObject? piece)
    {
        if (piece is null) return FootstepSurface.Stone;
        string name = piece.Name;
        if (Has(name, "Plank") || Has(name, "Crate") || Has(name, "Bridge")) return FootstepSurface.Wood;
        if (Has(name, "Rail") || Has(name, "Beam")) return FootstepSurface.Metal;
        return FootstepSurface.Stone;
    }

    private static bool Has(string name, string word) => name.Contains(word, StringComparison.OrdinalIgnoreCase);
}
