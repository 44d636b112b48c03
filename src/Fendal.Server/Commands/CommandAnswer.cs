namespace Fendal.Server.Commands;

/// <summary>A handler's answer: the data object and a short outcome for the traffic log (never a secret or a record).</summary>
internal readonly record struct CommandAnswer(string Data, string Outcome);
