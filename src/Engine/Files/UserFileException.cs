namespace NineRooms.Engine.Files;

/// <summary>A file or folder in the user's folders that is not used, with the reason as one line ("… is a FIFO, not a regular file").</summary>
public sealed class UserFileException : IOException
{
    public UserFileException(string message)
        : base(message)
    {
    }

    public UserFileException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public UserFileException()
    {
    }
}
