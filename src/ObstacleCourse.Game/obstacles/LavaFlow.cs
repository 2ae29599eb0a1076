using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>Makes a lava surface look as if it flows by scrolling its own material's texture; no effect on play.</summary>
public sealed class LavaFlow : Behaviour
{
    /// <summary>Texture offset per second along U.</summary>
    [Range(-FieldLimits.Extent, FieldLimits.Extent)]
    public float scrollSpeedX = 0.2f;

    /// <summary>Texture offset per second along V.</summary>
    [Range(-FieldLimits.Extent, FieldLimits.Extent)]
    public float scrollSpeedY = 0f;

    private Renderer? rend;
    private Material? mat;

    protected override void Start()
    {
        rend = GetComponent<Renderer>();
        // Its own copy, so other objects sharing the lava material do not scroll.
        mat = rend?.Material;
        if (mat is null)
        {
            Log.Error($"[LavaFlow] {Name} has no renderer with a material; the lava does not scroll");
        }
    }

    protected override void Update()
    {
        if (mat is null)
        {
            return;
        }

        // From the game clock, not summed per frame: it never drifts, and a paused game freezes it.
        float t = (float)Time.TimeAsDouble;
        mat.MainTextureOffset = new Vector2(t * scrollSpeedX, t * scrollSpeedY);
    }
}
