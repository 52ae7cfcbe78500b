/*
 * Drives a VirtualButton through simulated pointer samples and reads its state back through the
 * registry, covering one complete press and release. The button is assembled suspended, given its
 * name and then committed, after which four frames are played and their answers collected.
 */
using Tarvo.Controller.Input;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;

namespace Tarvo.Controller.Tests.Input;

public class VirtualButtonTests
{
    [Fact]
    public void A_finger_on_the_button_is_held_pressed_once_and_released_once()
    {
        var engine = new GameEngine();
        SceneObject canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        VirtualControlRegistry registry = canvas.AddComponent<VirtualControlRegistry>();
        // Creation is suspended so that the rect and the button name are in place before the
        // components come alive.
        SceneObject o = engine.CreateObject("Jump", canvas.Transform, null, suspended: true);
        UiRect rect = (UiRect)engine.AddComponentSuspended(o, typeof(UiRect), enabled: true);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vec2.Zero;
        rect.AnchoredPosition = new Vec2(100f, 100f);
        var button = (VirtualButton)engine.AddComponentSuspended(o, typeof(VirtualButton), enabled: true);
        // The name sits in a non-public field, so reflection sets it; the registry queries below
        // use the same name.
        typeof(VirtualButton).GetField("m_ButtonName", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(button, "Jump");
        engine.CommitSuspended([o]);

        var answers = new List<(bool, bool, bool)>();
        foreach (bool down in new[] { true, true, false, false })
        {
            engine.Input.SetPointers(down ? [new PointerSample { Id = 1, Position = new Vec2(150f, 150f), Down = true }] : []);
            engine.Tick(1f / 60f);
            answers.Add((registry.GetButton("Jump", ButtonQueryKind.Held), registry.GetButton("Jump", ButtonQueryKind.PressedThisFrame),
                registry.GetButton("Jump", ButtonQueryKind.ReleasedThisFrame)));
        }
        // Two frames down and two up: Held follows the finger, while the press and release edges
        // appear only in the first and third frames.
        Assert.Equal([(true, true, false), (true, false, false), (false, false, true), (false, false, false)], answers);
    }
}
