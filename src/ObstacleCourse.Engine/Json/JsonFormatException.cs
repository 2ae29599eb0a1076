namespace ObstacleCourse.Engine;

/// <summary>
/// Raised by <see cref="JsonUtil"/> when a text cannot be read as the requested record: bad JSON syntax,
/// a value of the wrong kind for a field, a number out of range, or no text at all. The message says
/// what was wrong and where (member path and byte position).
/// </summary>
public sealed class JsonFormatException : Exception
{
    public JsonFormatException(string message)
        : base(message)
    {
    }

    public JsonFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
