using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Game.Flow;
using Tarvo.Game.Hosting;
using Tarvo.Game.Saves;

namespace Tarvo.Game.Tests.Flow;

/// <summary>
/// The shipped game, headless, started the way the program starts it (the first scene of the build
/// list), with its saves in a folder of its own. Keys, buttons and taps go in through the engine's
/// input state, as the window would put them there.
/// </summary>
internal sealed class GameFlow
{
    public const float Frame = 1f / 60f;

    private GameFlow(GameEngine engine, string saves)
    {
        Engine = engine;
        SavesFolder = saves;
    }

    public GameEngine Engine { get; }
    public string SavesFolder { get; }

    public string SceneName => Engine.ActiveScene.Name;

    public static GameFlow Start(string savesFolder, string? scene = null, bool touch = false)
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = scene, Headless = true, Touch = touch }, TextWriter.Null,
            engine => GameSaves.Use(engine, new UserSaves(engine.Log, Path.Combine(savesFolder, "settings.json"), Path.Combine(savesFolder, "Saves", "records.json"))))
            ?? throw new InvalidOperationException("The game did not start.");
        var flow = new GameFlow(session.Engine, savesFolder);
        flow.Run(5);
        return flow;
    }

    public void Run(int frames) => Engine.RunFrames(frames, Frame);

    /// <summary>Runs frames until the condition holds; false when it never did within the time.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Frame); i++)
        {
            if (done()) return true;
            Engine.Tick(Frame);
        }
        return done();
    }

    /// <summary>
    /// Waits for background work (a scene or a section being read) with frames that also take real time, so
    /// a busy machine's slow read is waited for; false after the given seconds of real time. Each frame takes
    /// at least frameMilliseconds of real time.
    /// </summary>
    public bool RunUntilLoaded(Func<bool> done, float seconds = 90f, int frameMilliseconds = 1)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Engine.Tick(Frame);
            Thread.Sleep(frameMilliseconds);
        }
        return done();
    }

    public void Tap(Key key)
    {
        Engine.Input.SetKey(key, true);
        Engine.Tick(Frame);
        Engine.Input.SetKey(key, false);
        Engine.Tick(Frame);
    }

    public void Press(GamepadButton button)
    {
        Engine.Input.GamepadConnected = true;
        Engine.Input.SetGamepadButton(button, true);
        Engine.Tick(Frame);
        Engine.Input.SetGamepadButton(button, false);
        Engine.Tick(Frame);
    }

    /// <summary>A finger down and up on the middle of an object's rectangle.</summary>
    public void Touch(SceneObject target)
    {
        (Vec2 min, Vec2 size) = target.GetComponent<UiRect>()!.ScreenRect;
        var at = new Vec2(min.X + size.X * 0.5f, min.Y + size.Y * 0.5f);
        Engine.Input.SetPointers([new PointerSample { Id = 1, Position = at, Down = true }]);
        Engine.Tick(Frame);
        Engine.Input.SetPointers([new PointerSample { Id = 1, Position = at, Down = false }]);
        Engine.Tick(Frame);
        Engine.Input.SetPointers([]);
        Engine.Tick(Frame);
    }

    public SceneObject Object(string name) =>
        Engine.AllObjects().FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"No object '{name}' in {SceneName}.");

    /// <summary>The first component of the type in the loaded scenes, enabled or not (the run timer starts off).</summary>
    public T Find<T>() where T : class =>
        Engine.AllObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null)
        ?? throw new InvalidOperationException($"No {typeof(T).Name} in {SceneName}.");

    public LocomotionMotor Player => Find<LocomotionMotor>();

    /// <summary>From the title: Enter presses Play, then the loading screen runs until the tower is in.</summary>
    public void PlayFromTitle()
    {
        Tap(Key.Enter);
        if (!RunUntilLoaded(() => SceneName == "tower")) throw new InvalidOperationException($"The tower never opened; the game is in {SceneName}.");
        // Let the sections round the start stream in.
        RunUntilLoaded(() => Player.Grounded && Engine.AllObjects().Any(o => o.Name == "Start Platform"));
        Run(30);
    }
}
