/*
 * Checks that HasGizmos is true for an ability that overrides OnDrawSelectedGizmos and for the
 * motor, and false for the jump and run abilities. The values are read straight after
 * AddComponent, without a tick, so the answer cannot depend on anything having been drawn.
 */
using Tarvo.Controller.Abilities;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;

namespace Tarvo.Controller.Tests.Abilities;

public class AbilityGizmoTests
{
    private sealed class MarkerAbility : CharacterAbility
    {
        protected override void OnDrawSelectedGizmos() => Engine.Gizmos.DrawLine(Transform.Position, Transform.Position + Core.Mathematics.Vec3.Up);
    }

    [Fact]
    public void Only_abilities_that_draw_count_as_having_gizmos()
    {
        var engine = new GameEngine();
        SceneObject character = engine.CreateObject("Character");
        Assert.False(character.AddComponent<JumpAbility>().HasGizmos);
        Assert.False(character.AddComponent<RunAbility>().HasGizmos);
        Assert.True(character.AddComponent<MarkerAbility>().HasGizmos);
        Assert.True(character.AddComponent<LocomotionMotor>().HasGizmos);
    }
}
