using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Game.UI;

/// <summary>Swings the fill of the picture on its object between its scene value and full, for ever (1 s each way).</summary>
public sealed class FillerAuto : Behaviour
{
    private Image? filler;

    protected override void Start()
    {
        filler = GetComponent<Image>();
        if (filler is null)
        {
            Log.Warning($"[FillerAuto] No image on \"{Name}\"; nothing to fill");
            return;
        }

        filler.FillTo(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }
}
