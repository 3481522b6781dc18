namespace Trekka.Engine.Content;

/// <summary>A fault in a content file; the loader catches it and logs it with the file and object.</summary>
public sealed class ContentException(string message) : Exception(message);
