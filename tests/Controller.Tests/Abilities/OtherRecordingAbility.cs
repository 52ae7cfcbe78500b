namespace Tarvo.Controller.Tests.Abilities;

/// <summary>A second kind, for lookups by kind.</summary>
internal sealed class OtherRecordingAbility : RecordingAbility;
