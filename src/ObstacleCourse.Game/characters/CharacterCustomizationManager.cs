/*
 * Keeps one character model's look in step with the choices stored in the preferences. Start reads
 * the six saved indexes and applies them; after that, previews, selects and temporary looks go
 * through the same helpers, ShowOnly for child objects and ApplyMaterial for renderer slots.
 * Previews and selects treat a bad index in two ways: headgear and face calls ignore it, material
 * calls clamp it to the nearest entry. Start puts the saved look over whatever was applied
 * earlier, so a temporary look has to come after it.
 */
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using static System.FormattableString;

namespace ObstacleCourse.Game.Characters;

/// <summary>
/// Dresses one customisable model in six slots: headgear and face expression are alternative child objects, body,
/// shirt, pants and shoes are materials in fixed slots of the model's skinned renderer. A preview changes the look
/// only; a select also saves the choice, which every instance puts on again on its own first frame.
/// </summary>
public sealed class CharacterCustomizationManager : Behaviour
{
    /// <summary>
    /// The key strings are what ties a save to its slot: after a rename, Start finds nothing under
    /// the new key and falls back to that slot's default.
    /// </summary>
    private const string HeadgearKey = "SelectedHeadgear";
    private const string FaceExpressionKey = "SelectedFaceExpression";
    private const string BodyKey = "SelectedBody";
    private const string ShirtKey = "SelectedShirt";
    private const string PantsKey = "SelectedPants";
    private const string ShoesKey = "SelectedShoes";
    private const float NotEnoughCoinsSeconds = 2.0f;

    /// <summary>
    /// The position in the list is the number that gets saved, so reordering or removing entries
    /// changes what an existing save puts on. The same holds for the other five lists.
    /// </summary>
    [SerializeField]
    private List<SceneObject?> headgears = [];

    [SerializeField]
    private List<SceneObject?> faceExpressions = [];

    // Set by scene data.
#pragma warning disable CS0649
    [SerializeField]
    private SkinnedMeshRenderer? characterRenderer;
#pragma warning restore CS0649

    [SerializeField]
    private List<Material?> bodyMaterials = [];

    [SerializeField]
    private List<Material?> shirtMaterials = [];

    [SerializeField]
    private List<Material?> pantsMaterials = [];

    [SerializeField]
    private List<Material?> shoesMaterials = [];

    /// <summary>
    /// The four slot fields are positions in the renderer's material array, not choices from the
    /// lists; the defaults are shirt 0, pants 1, shoes 2 and body 3. If two shared a slot, the one
    /// applied later would show.
    /// </summary>
    [SerializeField]
    [Range(0, FieldLimits.Count)]
    private int shirtIndex = 0;

    [SerializeField]
    [Range(0, FieldLimits.Count)]
    private int pantsIndex = 1;

    [SerializeField]
    [Range(0, FieldLimits.Count)]
    private int shoesIndex = 2;

    [SerializeField]
    [Range(0, FieldLimits.Count)]
    private int bodyIndex = 3;

#pragma warning disable CS0649
    [SerializeField]
    private Image? notEnoughCoinsImage;

    [SerializeField]
    private RichTextLabel? notEnoughCoinsText;
#pragma warning restore CS0649

    /// <summary>
    /// The current fields follow the stored choice, not what is on view: previews and temporary
    /// looks leave them alone. Here -1 stands for no headgear.
    /// </summary>
    private int currentHeadgearIndex = -1;
    private int currentFaceExpressionIndex;
    private int currentBodyIndex;
    private int currentShirtIndex;
    private int currentPantsIndex;
    private int currentShoesIndex;

    protected override void Start()
    {
        var prefs = Engine.Prefs;
        // No list position equals -1, so a player with nothing saved starts with the listed
        // headgear hidden, while the other slots default to entry 0.
        currentHeadgearIndex = prefs.GetInt(HeadgearKey, -1);
        currentFaceExpressionIndex = prefs.GetInt(FaceExpressionKey, 0);
        currentBodyIndex = prefs.GetInt(BodyKey, 0);
        currentShirtIndex = prefs.GetInt(ShirtKey, 0);
        currentPantsIndex = prefs.GetInt(PantsKey, 0);
        currentShoesIndex = prefs.GetInt(ShoesKey, 0);
        // A saved headgear or face index beyond its list hides the whole group. A saved material
        // index is clamped only as it is applied, so its field keeps the number as read.
        ActivateHeadgear(currentHeadgearIndex);
        ActivateFaceExpression(currentFaceExpressionIndex);
        ApplyAllMaterials();
    }

    public void PreviewHeadgear(int index)
    {
        // ShowOnly would hide all the headgear for an index outside the list, so such a preview is
        // dropped and the present one stays.
        if (InRange(headgears, index))
        {
            ActivateHeadgear(index);
        }
    }

    public void PreviewFaceExpression(int index)
    {
        if (InRange(faceExpressions, index))
        {
            ActivateFaceExpression(index);
        }
    }

    /// <summary>
    /// Needs no range test because PutOn clamps: with 5 materials, index 9 shows entry 4 and index
    /// -1 shows entry 0.
    /// </summary>
    public void PreviewBody(int index) => PutOn(bodyMaterials, bodyIndex, index);

    public void PreviewShirt(int index) => PutOn(shirtMaterials, shirtIndex, index);

    public void PreviewPants(int index) => PutOn(pantsMaterials, pantsIndex, index);

    public void PreviewShoes(int index) => PutOn(shoesMaterials, shoesIndex, index);

    public void SelectHeadgear(int index)
    {
        if (!InRange(headgears, index))
        {
            return;
        }

        ActivateHeadgear(index);
        Save(HeadgearKey, index);
        currentHeadgearIndex = index;
    }

    public void SelectFaceExpression(int index)
    {
        if (!InRange(faceExpressions, index))
        {
            return;
        }

        ActivateFaceExpression(index);
        Save(FaceExpressionKey, index);
        currentFaceExpressionIndex = index;
    }

    /// <summary>
    /// The field is passed by ref so that one helper can update the right current index together
    /// with the saved value.
    /// </summary>
    public void SelectBody(int index) => SelectMaterial(bodyMaterials, bodyIndex, BodyKey, index, ref currentBodyIndex);

    public void SelectShirt(int index) => SelectMaterial(shirtMaterials, shirtIndex, ShirtKey, index, ref currentShirtIndex);

    public void SelectPants(int index) => SelectMaterial(pantsMaterials, pantsIndex, PantsKey, index, ref currentPantsIndex);

    public void SelectShoes(int index) => SelectMaterial(shoesMaterials, shoesIndex, ShoesKey, index, ref currentShoesIndex);

    /// <summary>A look for this scene only: nothing is saved, and the face expression and the saved choices stay.</summary>
    public void ApplyTemporaryLook(int headgear, int body, int shirt, int pants, int shoes)
    {
        // Headgear has no range test here, so an index outside the list takes all of it off, while
        // the materials below are clamped. AdOnTrigger's look (7, 4, 4, 4, 4) shows a headgear
        // only if the list has at least 8 entries.
        ActivateHeadgear(headgear);
        PutOn(bodyMaterials, bodyIndex, body);
        Log.Info(Invariant($"Applying temporary look: Body Index {body}"));
        PutOn(shirtMaterials, shirtIndex, shirt);
        Log.Info(Invariant($"Applying temporary look: Shirt Index {shirt}"));
        PutOn(pantsMaterials, pantsIndex, pants);
        Log.Info(Invariant($"Applying temporary look: Pants Index {pants}"));
        PutOn(shoesMaterials, shoesIndex, shoes);
        Log.Info(Invariant($"Applying temporary look: Shoes Index {shoes}"));
    }

    public void ShowNotEnoughCoins()
    {
        if (notEnoughCoinsImage.Exists())
        {
            notEnoughCoinsImage.GameObject.SetActive(true);
        }

        if (notEnoughCoinsText.Exists())
        {
            notEnoughCoinsText.Text = "Not Enough Coins!";
        }

        // The hide method is found by its name, and nameof keeps that string right through a
        // rename.
        Invoke(nameof(HideNotEnoughCoinsText), NotEnoughCoinsSeconds);
    }

    private void HideNotEnoughCoinsText()
    {
        if (notEnoughCoinsImage.Exists())
        {
            notEnoughCoinsImage.GameObject.SetActive(false);
        }
    }

    private void ActivateHeadgear(int index) => ShowOnly(headgears, index);

    private void ActivateFaceExpression(int index) => ShowOnly(faceExpressions, index);

    private void ApplyAllMaterials()
    {
        PutOn(bodyMaterials, bodyIndex, currentBodyIndex);
        PutOn(shirtMaterials, shirtIndex, currentShirtIndex);
        PutOn(pantsMaterials, pantsIndex, currentPantsIndex);
        PutOn(shoesMaterials, shoesIndex, currentShoesIndex);
    }

    /// <summary>The renderer's list is read as a copy and given back whole; a slot it does not have is left alone.</summary>
    private void ApplyMaterial(int slotIndex, Material? newMat)
    {
        if (!characterRenderer.Exists())
        {
            return;
        }

        var materials = characterRenderer.Materials;
        if (slotIndex < 0 || slotIndex >= materials.Length)
        {
            return;
        }

        materials[slotIndex] = newMat;
        characterRenderer.Materials = materials;
    }

    /// <summary>Puts on the choice clamped into the list; an empty list changes nothing.</summary>
    private void PutOn(List<Material?> options, int slotIndex, int index)
    {
        if (options.Count > 0)
        {
            ApplyMaterial(slotIndex, options[Clamp(options, index)]);
        }
    }

    /// <summary>An empty list has no choice to save, so a select on it saves nothing.</summary>
    private void SelectMaterial(List<Material?> options, int slotIndex, string key, int index, ref int current)
    {
        if (options.Count == 0)
        {
            return;
        }

        // The clamped number is stored, not the argument, so the save points at an existing entry:
        // with 3 options, index 7 is saved as 2.
        current = Clamp(options, index);
        ApplyMaterial(slotIndex, options[current]);
        Save(key, current);
    }

    private void Save(string key, int index)
    {
        Engine.Prefs.SetInt(key, index);
        Engine.Prefs.Save();
    }

    /// <summary>
    /// Sets every existing object rather than just the old and new one, so it also corrects
    /// whatever the scene left active. Empty entries are skipped, and an index that lands on one
    /// shows nothing.
    /// </summary>
    private static void ShowOnly(List<SceneObject?> objects, int index)
    {
        for (int j = 0; j < objects.Count; j++)
        {
            if (objects[j].Exists())
            {
                objects[j]!.SetActive(j == index);
            }
        }
    }

    private static bool InRange<T>(List<T> list, int index) => index >= 0 && index < list.Count;

    /// <summary>
    /// Needs a non-empty list: with no entries the upper bound is -1, below the minimum of 0, and
    /// Math.Clamp throws. PutOn and SelectMaterial test the count first.
    /// </summary>
    private static int Clamp<T>(List<T> list, int index) => Math.Clamp(index, 0, list.Count - 1);
}
