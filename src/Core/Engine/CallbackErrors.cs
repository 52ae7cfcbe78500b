namespace Tarvo.Core.Engine;

/// <summary>
/// The one place a failing component callback ends up: it is logged with its component and handed
/// to <see cref="GameEngine.CallbackFailed"/> listeners (crash reporting). The failure ends only that callback.
/// </summary>
internal sealed class CallbackErrors(GameEngine engine)
{
    public void Report(Component c, CallbackKind kind, Exception e)
    {
        engine.Log.Error($"{c.GetType().Name}.{kind} on '{c.Name}' failed: {e}", c, e);
        try
        {
            engine.RaiseCallbackFailed(new CallbackFailure(c, kind, e));
        }
        catch (Exception listener)
        {
            engine.Log.Error("A callback failure listener failed: " + listener);
        }
    }
}
