namespace Tarvo.Core.Storage;

/// <summary>A write refused because another process holds or has just changed the same file.</summary>
public sealed class EditConflictException(string message) : IOException(message);
