namespace Tarvo.Core.UI;

/// <summary>One row of a laid-out text: where it starts in the string and how many characters it has.</summary>
public readonly record struct TextLine(int Start, int Length);
