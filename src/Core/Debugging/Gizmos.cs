using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Debugging;

/// <summary>
/// Editor gizmos: while the selected object's components draw (<see cref="CollectSelected"/>), the
/// current matrix and colour apply to every shape they add. The host draws <see cref="Commands"/>.
/// </summary>
public sealed class Gizmos
{
    private GizmoCommand[] _commands = new GizmoCommand[64];
    private int _count;

    public Mat4 Matrix { get; set; } = Mat4.Identity;
    public Rgba Color { get; set; } = Rgba.White;

    public ReadOnlySpan<GizmoCommand> Commands => _commands.AsSpan(0, _count);

    public void DrawLine(in Vec3 from, in Vec3 to) => Add(GizmoKind.Line, from, to);
    public void DrawWireCube(in Vec3 center, in Vec3 size) => Add(GizmoKind.WireCube, center, size);
    public void DrawCube(in Vec3 center, in Vec3 size) => Add(GizmoKind.SolidCube, center, size);
    public void DrawWireSphere(in Vec3 center, float radius) => Add(GizmoKind.WireSphere, center, new Vec3(radius, radius, radius));

    /// <summary>Clears the previous shapes and asks every component of the selected object to draw its gizmos.</summary>
    public void CollectSelected(SceneObject? selected)
    {
        _count = 0;
        if (selected is null || selected.IsDestroyed) return;
        GameEngine engine = selected.Engine;
        using GameEngine.CurrentScope scope = engine.MakeCurrent();
        foreach (Component c in selected.Components)
        {
            Matrix = Mat4.Identity;
            Color = Rgba.White;
            if (!c.IsDestroyed) engine.Invoke(c, CallbackKind.DrawGizmosSelected);
        }
        Matrix = Mat4.Identity;
        Color = Rgba.White;
    }

    public void Clear() => _count = 0;

    private void Add(GizmoKind kind, in Vec3 a, in Vec3 b)
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_count++] = new GizmoCommand { Kind = kind, Matrix = Matrix, Color = Color, A = a, B = b };
    }
}
