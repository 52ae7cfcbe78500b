using Tarvo.Core.Engine;

namespace Tarvo.Game.Hosting;

/// <summary>
/// What the host's frame is run on: the window (real clock, real devices, drawing) or nothing at all
/// (headless: a fixed frame length, no devices). The host owns the order of a frame; a driver only
/// supplies its clock and devices.
/// </summary>
internal interface IHostDriver : IDisposable
{
    /// <summary>Puts the driver's display, sound and log file into a new engine, before the first scene loads.</summary>
    void Install(GameEngine engine);

    /// <summary>The session is up: the last set-up that needs its scene.</summary>
    void Started(GameSession session);

    /// <summary>Reads the devices for a frame and gives its length; false when the player closed the window.</summary>
    bool BeginFrame(int frame, out float delta);

    /// <summary>Shows the ticked frame; <paramref name="last"/> on the final frame of a run of set length.</summary>
    void Present(int frame, bool last);

    /// <summary>The end-of-run lines and the driver's part of the exit code (a screenshot that could not be saved).</summary>
    int Finish(int frames);
}
