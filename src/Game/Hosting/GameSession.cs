using Tarvo.Core.Audio;
using Tarvo.Core.Content;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Rendering;
using Tarvo.Game.Scenes;

namespace Tarvo.Game.Hosting;

/// <summary>The game without its window: an engine with its log, its first scene loaded and the start options applied.</summary>
public sealed class GameSession : Autopilot.IPlayedScene
{
    private GameSession(GameEngine engine, string scenePath)
    {
        Engine = engine;
        ScenePath = scenePath;
        engine.ActiveSceneChanged += _ =>
        {
            _input = null;
            _inputSearched = false;
        };
    }

    public GameEngine Engine { get; }
    public string ScenePath { get; }

    /// <summary>With --watch, what reads edited section templates again; null otherwise.</summary>
    public Flow.TemplateWatcher? Watcher { get; private set; }

    /// <summary>Builds the engine and loads the scene asked for; null (with the reason on stderr) when it cannot.</summary>
    public static GameSession? Start(GameOptions options, TextWriter stderr, Action<GameEngine>? installBackends = null)
    {
        // The sounds are made while the scene loads, not in the first frame's starts.
        _ = AudioClipLibrary.PrepareInBackground();
        var engine = new GameEngine();
        engine.Log.AddSink(new ConsoleLogSink());
        installBackends?.Invoke(engine);
        engine.Audio.SetBusVolume(AudioBus.Master, options.MasterVolume);
        engine.Audio.SetBusVolume(AudioBus.Effects, options.EffectsVolume);
        engine.Audio.SetBusVolume(AudioBus.Ui, options.UiVolume);
        SceneCatalog catalog;
        try { catalog = new SceneCatalog(options.ContentRoot ?? SceneCatalog.DefaultContentRoot()); }
        catch (ContentException e)
        {
            stderr.WriteLine(e.Message);
            return null;
        }
        string? scene = catalog.Resolve(options.Scene, out string? error);
        if (scene is null)
        {
            stderr.WriteLine(error);
            return null;
        }
        ContentAssemblies.Register();
        SdkModules.Load(engine.Log);
        engine.PresentationEnabled = !options.NoPresentation;
        try
        {
            ContentRoot content = engine.UseContent(catalog.ContentRoot);
            InstallRenderSettings(engine, content);
            int index = catalog.BuildIndexOf(scene);
            if (index >= 0) content.Scenes.LoadScene(index);
            else engine.ActiveScene = content.LoadSceneFile(scene);
            // After the load, so it also holds when the scene installs a pipeline copy of its own.
            if (options.NoShadows) SwitchShadowsOff(engine);
        }
        catch (ContentException e)
        {
            stderr.WriteLine(e.Message);
            return null;
        }
        if (options.Touch) KeepTouchControls(engine);
        RaceTheGhostInEveryScene(engine, scene);
        engine.Log.Info($"Started in {scene}.");
        var session = new GameSession(engine, scene);
        if (options.Watch)
        {
            try { session.Watcher = new Flow.TemplateWatcher(engine); }
            catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
            {
                engine.Log.Warning("--watch: the content folder cannot be watched (" + e.Message + "); edits are not read again.");
            }
        }
        return session;
    }

    public const string RenderSettingsAsset = "assets/render-settings.json";

    /// <summary>The project's render settings become the default pipeline.</summary>
    private static void InstallRenderSettings(GameEngine engine, ContentRoot content)
    {
        if (File.Exists(content.Resolve(RenderSettingsAsset)))
            engine.Rendering.RenderPipeline = content.Assets.Load<RenderPipelineSettings>(RenderSettingsAsset);
    }

    /// <summary>Switching shadows off from the command line uses a copy, so the asset stays as it is.</summary>
    private static void SwitchShadowsOff(GameEngine engine)
    {
        RenderPipelineSettings copy = engine.Rendering.RenderPipeline.Clone();
        copy.MainLightShadowsSupported = false;
        engine.Rendering.RenderPipeline = copy;
    }

    /// <summary>The personal best's ghost in the start scene and in every scene opened later that has a run to race.</summary>
    private static void RaceTheGhostInEveryScene(GameEngine engine, string scene)
    {
        Flow.GameSaves saves = Flow.GameSaves.Of(engine);
        Replay.GhostRace.AddTo(engine, scene, saves.GhostOf(scene), saves.Settings.Ghost);
        engine.ActiveSceneChanged += opened =>
            Replay.GhostRace.AddTo(engine, opened.Name, Flow.GameSaves.Of(engine).GhostOf(opened.Name), Flow.GameSaves.Of(engine).Settings.Ghost);
    }

    /// <summary>The touch controls now and in every scene opened later (the title opens the tower).</summary>
    private static void KeepTouchControls(GameEngine engine)
    {
        ForceTouchControls(engine);
        engine.ActiveSceneChanged += _ => ForceTouchControls(engine);
    }

    /// <summary>Makes every input source read the on-screen controls, as on a phone.</summary>
    private static void ForceTouchControls(GameEngine engine)
    {
        foreach (SceneObject o in engine.AllObjects())
            foreach (Component c in o.Components)
                if (c is Controller.Input.InputSource source) source.ForcedInputType = Controller.Input.ForcedInputType.Virtual;
    }

    private Controller.Input.InputSource? _input;
    private bool _inputSearched;

    /// <summary>Whether the player's input source reads the on-screen touch controls now (then the mouse is a finger, not a look device).</summary>
    public bool UsesTouchControls
    {
        get
        {
            // Searched again only after the scene changes or the source goes, not every frame of a scene without one.
            if (_input is { IsDestroyed: true } || (_input is null && !_inputSearched))
            {
                _input = Engine.FindFirstObjectOfType<Controller.Input.InputSource>();
                _inputSearched = true;
            }
            return _input is { UsesVirtualInput: true };
        }
    }

    /// <summary>Where the character is, for the log at the end of a run of set length.</summary>
    public string? DescribePlayer()
    {
        Controller.Motor.LocomotionMotor? motor = Engine.FindFirstObjectOfType<Controller.Motor.LocomotionMotor>();
        if (motor is null) return null;
        Core.Mathematics.Vec3 p = motor.Position;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Player at ({p.X:F2}, {p.Y:F2}, {p.Z:F2}).");
    }

    /// <summary>A scene without anything that moves its camera gets a free camera, so it can be looked around.</summary>
    public void AddSpectatorIfIdle()
    {
        Camera? camera = Engine.Rendering.MainCamera;
        if (camera is null) return;
        foreach (Component c in camera.Object.Components)
            if (c is not Camera && c is not Core.Audio.AudioSource) return;
        if (camera.Transform.Parent is not null) return;
        camera.Object.AddComponent<SpectatorCamera>();
    }
}
