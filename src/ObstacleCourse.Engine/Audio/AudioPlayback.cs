using System.Numerics;

namespace ObstacleCourse.Engine;

/// <summary>One start of a sound, as the audio log keeps it: what played, how loud, how high, where and when.</summary>
public readonly record struct AudioPlayback(
    string Clip,
    float Volume,
    float Pitch,
    Vector3 Position,
    bool Loop,
    bool Mute,
    bool OneShot,
    string Source,
    int Frame,
    double Time);
