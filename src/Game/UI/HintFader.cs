using Tarvo.Core.UI;

namespace Tarvo.Game.UI;

/// <summary>Sets the opacity of a UI element and everything drawn under it, through the graphics' tints.</summary>
internal sealed class HintFader
{
    private readonly List<UiGraphic> _graphics = new(4);
    private float _applied = -1f;

    public void Collect(Core.Engine.SceneObject root)
    {
        _graphics.Clear();
        root.GetComponentsInChildren(includeInactive: true, _graphics);
        _applied = -1f;
    }

    public void Apply(float opacity)
    {
        if (opacity == _applied) return;
        _applied = opacity;
        for (int i = 0; i < _graphics.Count; i++)
            if (!_graphics[i].IsDestroyed) _graphics[i].Tint = new Core.Mathematics.Rgba(1f, 1f, 1f, opacity);
    }
}
