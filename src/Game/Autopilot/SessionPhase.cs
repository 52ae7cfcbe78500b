namespace Tarvo.Game.Autopilot;

/// <summary>Where a session is: settling until the start is there, running, showing the last finish, settling after the last run, done.</summary>
internal enum SessionPhase { Settling, Running, ShowingFinish, FinalSettling, Done }
