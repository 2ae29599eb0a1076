using System.Globalization;

namespace ObstacleCourse.Engine;

/// <summary>A sound asset: its name and how long it plays at pitch 1. Shared by every source that plays it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        Name = name;
        Length = float.IsNaN(length) || length < 0f ? 0f : length;
    }

    public string Name { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} ({Length:0.###} s)");
}
