namespace Tarvo.Core.Engine;

/// <summary>One per-step callback, called straight on the component; the run list is compiled once per kind.</summary>
internal interface IStepCall
{
    static abstract CallbackKind Kind { get; }
    static abstract void Call(Component c);
}

internal readonly struct FrameCall : IStepCall
{
    public static CallbackKind Kind => CallbackKind.Frame;
    public static void Call(Component c) => c.InvokeFrame();
}

internal readonly struct FixedStepCall : IStepCall
{
    public static CallbackKind Kind => CallbackKind.FixedStep;
    public static void Call(Component c) => c.InvokeFixedStep();
}

internal readonly struct LateStepCall : IStepCall
{
    public static CallbackKind Kind => CallbackKind.LateStep;
    public static void Call(Component c) => c.InvokeLateStep();
}
