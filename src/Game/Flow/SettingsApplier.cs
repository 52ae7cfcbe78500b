using System.Runtime.CompilerServices;
using Tarvo.Controller.Camera;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;
using Tarvo.Core.Rendering;
using Tarvo.Game.Rendering;
using Tarvo.Game.Saves;

namespace Tarvo.Game.Flow;

/// <summary>
/// Puts the player's settings into effect when its scene starts (after the scene's own display and
/// shadow components have set theirs) and again whenever the settings menu changes one.
/// </summary>
[OnePerObject]
public sealed class SettingsApplier : Component
{
    // The camera's own look speeds, so the sensitivity scales the designer's values instead of compounding.
    private static readonly ConditionalWeakTable<ThirdPersonCamera, float[]> s_baseSpeeds = new();

    protected override void OnStart()
    {
        GameSaves saves = GameSaves.Of(Engine);
        RememberRenderer(saves);
        Apply(Engine, saves.Settings, startingScene: true);
    }

    /// <summary>Keeps the graphics driver this window draws with, for the next start's choice of anti-aliasing.</summary>
    public static void RememberRenderer(GameSaves saves)
    {
        if (WindowAntiAliasing.Renderer is { } renderer && renderer != saves.Settings.LastRenderer)
            saves.ChangeSettings(saves.Settings with { LastRenderer = renderer });
    }

    /// <summary>
    /// Applies every setting. At a scene's start shadows are only switched off when the player turned
    /// them off, so the frame-rate watchdog's own choice stays, and the window is only changed for a
    /// full-screen or maximised setting; a change from the menu sets both as asked.
    /// </summary>
    public static void Apply(GameEngine engine, GameSettings settings, bool startingScene)
    {
        foreach (SceneObject o in engine.AllObjects())
            foreach (Component c in o.Components)
            {
                if (c is ThirdPersonCamera camera) ApplyLook(camera, settings);
                else if (c is Replay.GhostRace race) race.Shown = settings.Ghost;
                else if (c is Presentation.CharacterEffects effects) effects.EnableShake(settings.CameraShake);
            }

        RenderPipelineSettings pipeline = engine.Rendering.RenderPipeline;
        if ((!startingScene || !settings.Shadows) && pipeline.MainLightShadowsSupported != settings.Shadows)
        {
            // A copy, so the project's settings asset stays as it is.
            RenderPipelineSettings copy = pipeline.Clone();
            copy.MainLightShadowsSupported = settings.Shadows;
            engine.Rendering.RenderPipeline = copy;
        }

        IDisplay display = engine.Display;
        int vsync = settings.VSync ? 1 : 0;
        if (display.VSyncCount != vsync) display.VSyncCount = vsync;
        // A window is the default; at a scene's start it leaves a full screen asked for on the command line alone.
        if (!startingScene || settings.WindowMode != FullScreenMode.Windowed) ApplyWindowMode(display, settings.WindowMode);
        GameVolume.Apply(engine, settings.Volume);
        engine.Audio.SetBusVolume(Core.Audio.AudioBus.Music, settings.MusicVolume);
    }

    private static void ApplyLook(ThirdPersonCamera camera, GameSettings settings)
    {
        float[] speeds = s_baseSpeeds.GetValue(camera, c => [c.YawSpeed, c.PitchSpeed]);
        camera.YawSpeed = speeds[0] * settings.LookSensitivity;
        camera.PitchSpeed = speeds[1] * settings.LookSensitivity * (settings.InvertY ? -1f : 1f);
        camera.Recentring = settings.CameraRecentring;
    }

    private static void ApplyWindowMode(IDisplay display, FullScreenMode mode)
    {
        if (display.FullScreenMode == mode) return;
        Resolution monitor = display.CurrentResolution;
        if (mode == FullScreenMode.Windowed)
        {
            // Back to a window of the default size, kept inside the monitor.
            int width = monitor.Width > 0 ? Math.Min(WindowedWidth, monitor.Width) : WindowedWidth;
            int height = monitor.Height > 0 ? Math.Min(WindowedHeight, monitor.Height) : WindowedHeight;
            display.SetResolution(width, height, mode);
        }
        else if (monitor.Width > 0 && monitor.Height > 0)
        {
            display.SetResolution(monitor.Width, monitor.Height, mode);
        }
    }

    public const int WindowedWidth = 1280, WindowedHeight = 720;
}
