namespace Tarvo.Core.Audio;

/// <summary>One call a silent backend saw, for tests: the operation, the voice and its value (volume, pitch or loop as 0/1).</summary>
public readonly record struct AudioCall(string Operation, int Voice, float Value = 0f);
