namespace Tarvo.Core.Engine;

/// <summary>A component callback that threw: which component, which moment of its life, and what it threw.</summary>
public readonly record struct CallbackFailure(Component Component, CallbackKind Kind, Exception Exception);
