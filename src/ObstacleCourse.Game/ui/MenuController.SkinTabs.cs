using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Characters;
using static ObstacleCourse.Game.UI.Panels;

namespace ObstacleCourse.Game.UI;

/// <summary>
/// The skin panel's six category tabs: head gear, shirt, pant, shoes, body and face expression, always in this
/// order. A tab shows its sub-panel and highlight; re-tapping the shown tab, or closing the skin panel, taps the
/// grid's first item for the player when the selected item is a skin the player does not own, so an unowned skin
/// never stays on the character.
/// </summary>
public sealed partial class MenuController
{
    [RequiredReference]
    public SceneObject? shirtPanel;
    [RequiredReference]
    public SceneObject? pantPanel;
    [RequiredReference]
    public SceneObject? shoesPanel;
    [RequiredReference]
    public SceneObject? bodyPanel;
    [RequiredReference]
    public SceneObject? faceExpressionPanel;

    public Image? headGearHighlight;
    public Image? shirtHighlight;
    public Image? pantHighlight;
    public Image? shoesHighlight;
    public Image? bodyHighlight;
    public Image? faceExpressionHighlight;

    public List<Image?> headGearItemHighlights = [];
    public List<Image?> shirtItemHighlights = [];
    public List<Image?> pantItemHighlights = [];
    public List<Image?> shoesItemHighlights = [];
    public List<Image?> bodyItemHighlights = [];
    public List<Image?> faceExpressionItemHighlights = [];

    private const int HeadGear = 0;
    private const int Shirt = 1;
    private const int Pant = 2;
    private const int Shoes = 3;
    private const int Body = 4;
    private const int FaceExpression = 5;

    private SceneObject?[] SubPanels => [headGearPanel, shirtPanel, pantPanel, shoesPanel, bodyPanel, faceExpressionPanel];

    private Image?[] TabHighlights => [headGearHighlight, shirtHighlight, pantHighlight, shoesHighlight, bodyHighlight, faceExpressionHighlight];

    private List<Image?>[] ItemHighlights => [headGearItemHighlights, shirtItemHighlights, pantItemHighlights, shoesItemHighlights, bodyItemHighlights, faceExpressionItemHighlights];

    public void ShowHeadGearPanel() => ShowCategory(HeadGear);

    public void ShowShirtPanel() => ShowCategory(Shirt);

    public void ShowPantPanel() => ShowCategory(Pant);

    public void ShowShoesPanel() => ShowCategory(Shoes);

    public void ShowBodyPanel() => ShowCategory(Body);

    public void ShowFaceExpressionPanel() => ShowCategory(FaceExpression);

    public void SelectHeadGearItem(int index) => SelectItem(HeadGear, index);

    public void SelectShirtItem(int index) => SelectItem(Shirt, index);

    public void SelectPantItem(int index) => SelectItem(Pant, index);

    public void SelectShoesItem(int index) => SelectItem(Shoes, index);

    public void SelectBodyItem(int index) => SelectItem(Body, index);

    public void SelectFaceExpressionItem(int index) => SelectItem(FaceExpression, index);

    partial void ValidateAllPanels()
    {
        foreach (var panel in SubPanels)
        {
            ValidatePanelAndClickFirstIfNeeded(panel);
        }
    }

    private void ShowCategory(int category)
    {
        // Only has an effect when the tab is the one already shown: a hidden sub-panel yields no items.
        ValidatePanelAndClickFirstIfNeeded(SubPanels[category]);
        SwitchToTab(category, clearItemHighlights: true);
    }

    /// <summary>
    /// The skin panel, as it closes, goes back to the head-gear tab: its highlight and its grid alone, with the item
    /// the player last picked there still marked (a tap on the tab would clear that mark).
    /// </summary>
    private void ReturnToHeadGearTab() => SwitchToTab(HeadGear, clearItemHighlights: false);

    private void SwitchToTab(int category, bool clearItemHighlights)
    {
        var panels = SubPanels;
        ResetAllCategoryHighlights();
        ShowImage(TabHighlights[category], true);
        if (clearItemHighlights)
        {
            ResetAllItemHighlights(ItemHighlights[category]);
        }

        for (int i = 0; i < panels.Length; i++)
        {
            Show(panels[i], i == category);
            SetPanelButtonsInteractable(panels[i], i == category);
        }
    }

    private void SelectItem(int category, int index)
    {
        var list = ItemHighlights[category];
        if (index < 0 || index >= list.Count)
        {
            return;
        }

        ResetAllItemHighlights(list);
        ShowImage(list[index], true);
    }

    /// <summary>An unowned skin left selected in a shown sub-panel gives way to the grid's first item, tapped for the player.</summary>
    private static void ValidatePanelAndClickFirstIfNeeded(SceneObject? panel)
    {
        if (!panel.Exists())
        {
            return;
        }

        var items = panel.GetComponentsInChildren<SkinItem>();
        if (items.Count == 0)
        {
            return;
        }

        var selected = items.Find(item => item.isClicked);
        if (selected is null || selected.isPurchased)
        {
            return;
        }

        items[0].GetComponent<Button>()?.OnClick.Invoke();
    }

    private void ResetAllCategoryHighlights()
    {
        foreach (var highlight in TabHighlights)
        {
            ShowImage(highlight, false);
        }
    }

    private static void ResetAllItemHighlights(List<Image?> list)
    {
        foreach (var highlight in list)
        {
            ShowImage(highlight, false);
        }
    }

    /// <summary>Buttons under a hidden sub-panel are not found, so they keep the flag they had.</summary>
    private static void SetPanelButtonsInteractable(SceneObject? panel, bool interactable)
    {
        if (!panel.Exists())
        {
            return;
        }

        foreach (var button in panel.GetComponentsInChildren<Button>())
        {
            button.Interactable = interactable;
        }
    }

    private static void ShowImage(Image? image, bool show)
    {
        if (image.Exists())
        {
            image.GameObject.SetActive(show);
        }
    }
}
