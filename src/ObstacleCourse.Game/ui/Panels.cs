using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.UI;

/// <summary>Showing and hiding the objects a scene may or may not supply: a missing one is passed over.</summary>
internal static class Panels
{
    public static void Show(SceneObject? panel, bool show)
    {
        if (panel.Exists())
        {
            panel.SetActive(show);
        }
    }
}
