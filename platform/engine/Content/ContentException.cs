namespace Hizawa.Engine;

/// <summary>
/// A content file that cannot be used: unreadable, undecodable, of the wrong shape or out of range. The message
/// names the file, the object or item in it and the field, so the program can report it in one line.
/// </summary>
public class ContentException : Exception
{
    /// <summary>Creates the exception with its message.</summary>
    public ContentException(string message) : base(message) { }

    /// <summary>Creates the exception with its message and cause.</summary>
    public ContentException(string message, Exception inner) : base(message, inner) { }
}
