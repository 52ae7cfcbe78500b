namespace Tarvo.Runtime.Decoys;

/// <summary>Has the environment's name but is a class, so the environment lookup must pass it by.</summary>
public sealed class AdjustEnvironment;
