using Tarvo.Controller.Motor;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Game.Flow;

namespace Tarvo.Game.Tests.Flow;

/// <summary>The height meter flashes when the run's best is beaten after it had stood a while, and only then.</summary>
public class HeightFlashTests
{
    [Fact]
    public void Beating_a_best_that_had_stood_flashes_the_meter_a_best_rising_steadily_does_not()
    {
        string saves = Directory.CreateTempSubdirectory("tarvo-flash-").FullName;
        try
        {
            GameFlow game = GameFlow.Start(saves, scene: "tower");
            game.Run(30);
            HeightMeter meter = game.Find<HeightMeter>();
            LocomotionMotor player = game.Player;
            TextDisplay text = game.Object("Height Text").GetComponent<TextDisplay>()!;
            float restSize = text.FontSize;

            // Up the first steps: a best that has not stood yet, no flash.
            meter.Target!.Position = new Vec3(8f, 3f, 1.2f);
            game.Run(1);
            meter.Target.Position = new Vec3(8f, 5f, 1.2f);
            game.Run(1);
            Assert.Equal(0f, meter.Flash);

            // Held for five seconds, then beaten: a flash, brighter and bigger, that fades back to rest.
            player.SetPosition(new Vec3(8f, 0.8f, 1.2f), snapAnimator: true);
            game.Run(300);
            meter.Target.Position = new Vec3(8f, 7.5f, 1.2f);
            game.Run(1);
            Assert.True(meter.Flash > 0.9f, $"flash {meter.Flash}");
            Assert.True(text.FontSize > restSize && text.Tint != Core.Mathematics.Rgba.White);
            game.Run(90);
            Assert.Equal(0f, meter.Flash);
            Assert.Equal(restSize, text.FontSize);
            Assert.Equal(Core.Mathematics.Rgba.White, text.Tint);
        }
        finally
        {
            Directory.Delete(saves, recursive: true);
        }
    }
}
