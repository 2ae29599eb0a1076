using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Game.Characters;

/// <summary>
/// The touch area in front of the menu's character preview: a horizontal drag across it turns the "Characters"
/// object about the world's vertical axis, to the left for a drag to the right.
/// </summary>
public sealed class CharacterRotationController : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private const string CharactersName = "Characters";

    [SerializeField]
    [Range(-FieldLimits.Degrees, FieldLimits.Degrees)]
    private float rotationSpeed = 0.5f;

    private bool isDragging;
    private float lastTouchX;
    private SceneObject? charactersParent;

    protected override void Start()
    {
        charactersParent = Engine.Find(CharactersName);
        if (charactersParent is null)
        {
            Log.Error("[CharacterRotation] Characters parent not found!");
            return;
        }

        Log.Info("[CharacterRotation] Found Characters parent");
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!charactersParent.Exists())
        {
            return;
        }

        isDragging = true;
        lastTouchX = eventData.Position.X;
        Log.Info("[CharacterRotation] Touch detected!");
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isDragging || !charactersParent.Exists())
        {
            return;
        }

        float dx = eventData.Position.X - lastTouchX;
        lastTouchX = eventData.Position.X;
        charactersParent.Transform.RotateWorld(new Vector3(0f, -(dx * rotationSpeed), 0f));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isDragging = false;
        Log.Info("[CharacterRotation] Touch released!");
    }
}
