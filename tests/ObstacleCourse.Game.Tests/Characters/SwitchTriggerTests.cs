/*
 * Plays out the two reward offers of a level: one swaps the player's model and avatar, the other
 * dresses the main model in a themed look. Start registers the scenes, loads the splash with or
 * without ads and then the level from BuildLevel. A test walks the player into a trigger with
 * WalkTo, which opens the consent panel and stops time, and answers it through Click. It then lets
 * the game run until the rewarded video has ended and checks models, avatar, containers and log.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.UI;
using ObstacleCourse.Game.Characters;
using ObstacleCourse.Game.Tests.Ads;
using ObstacleCourse.Services;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Characters;

/// <summary>
/// A level with the player (four models under "Characters", model 0 the customisable one, an animator and the
/// customisation manager) and one trigger of each kind, each in its container: "Switches/Cat Offer/Trigger" at
/// x = 10 gives character 2, "Looks/Themed Offer/Trigger" at x = 20 the themed look of its flags.
/// </summary>
public sealed class SwitchTriggerTests
{
    private static readonly Avatar MainAvatar = new("Main");
    private static readonly Avatar CatAvatar = new("Cat");

    /// <summary>
    /// Rewarded ads are set to fill for any placement, so a claim can earn its reward. With load:
    /// false the scenes are loaded by Start, after they have been registered.
    /// </summary>
    private readonly AdsRig _ads = new(load: false, profile: p => p.Mediation.Ads.Add(AdsRig.Rule(AdFormat.Rewarded, "*", AdsRig.Fill())));

    private TestGame Game => _ads.Game;

    /// <summary>
    /// The flags are names of fields on the themed trigger, each set to true. Since they follow an
    /// optional parameter, callers that pass flags give withAds as well. Scene 0 is the splash and
    /// scene 1 the level, which is why a test can reload the level with Load(1).
    /// </summary>
    private void Start(bool withAds = true, params string[] themeFlags)
    {
        Game.AddScene("Splash", b =>
        {
            if (withAds)
            {
                _ads.BuildAdsScene(b);
            }
        });
        Game.AddScene("Level", b => BuildLevel(b, themeFlags));
        Game.Load(0);
        if (withAds)
        {
            _ads.Started();
        }

        Game.Load(1);
    }

    private static void BuildLevel(SceneBuilder b, string[] themeFlags)
    {
        var player = b.CreateObject("Player");
        player.Tag = "Player";
        // The centre lies 1 above the player's position, the same height as the triggers, so a
        // player standing at y = 0 meets them.
        player.AddComponent<CharacterController>(c => c.Center = new Vector3(0, 1, 0));
        player.AddComponent<Animator>(a => a.Avatar = MainAvatar);
        var characters = b.CreateObject("Characters", player);
        List<SceneObject?> models = [.. Enumerable.Range(0, 4).Select(i => b.CreateObject("Model " + i, characters))];
        // Only model 0 starts active; ShownModel depends on exactly one being so.
        models.ForEach(m => m!.SetActive(m == models[0]));
        // Eight headgears under model 0, because the themed look under test uses index 7, the last
        // of them.
        List<SceneObject?> headgears = [.. Enumerable.Range(0, 8).Select(i => b.CreateObject("Headgear " + i, models[0]))];
        player.AddComponent<CharacterCustomizationManager>(m => m.Set("headgears", headgears));

        var (switchTrigger, switchPanel) = Offer(b, "Switches", "Cat Offer", 10);
        // The trigger is given only its target, not the list of models. It finds the four itself,
        // as the log line "Auto-found 4 character models" in the claiming test shows.
        switchTrigger.AddComponent<CharacterSwitchTrigger>(t => t
            .Set("consentPanel", switchPanel)
            .Set("targetCharacterModel", models[2])
            .Set("targetAvatar", CatAvatar));
        var (themeTrigger, themePanel) = Offer(b, "Looks", "Themed Offer", 20);
        themeTrigger.AddComponent<AdOnTrigger>(t =>
        {
            t.Set("consentPanel", themePanel)
                .Set("mainCharacterModel", models[0])
                .Set("mainCharacterAvatar", MainAvatar)
                .Set("allCharacterModels", models);
            foreach (var flag in themeFlags)
            {
                t.Set(flag, true);
            }
        });
    }

    /// <summary>The trigger volume in its container, and its consent panel.</summary>
    private static (SceneObject Trigger, SceneObject Panel) Offer(SceneBuilder b, string container, string name, float x)
    {
        // The trigger sits in an offer object inside the container, while its panel hangs under a
        // canvas of its own. Removing the offer after a reward therefore takes the trigger away
        // but leaves the container and the panel.
        var offer = b.CreateObject(name, b.CreateObject(container));
        var trigger = b.CreateObject("Trigger", offer);
        trigger.Transform.Position = new Vector3(x, 1, 0);
        trigger.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            // Around x = 10 this box reaches from 9 to 11, so a player at x = 0 is well outside it
            // and also clear of the offer at x = 20.
            c.Size = new Vector3(2, 2, 2);
        });
        return (trigger, b.CreateObject(name + " Panel", b.CreateObject(name + " Canvas")));
    }

    private static void Click(SceneObject trigger, string method)
    {
        // The two trigger classes are handled through their common base, and the method is found
        // by name. It must be public and take no arguments. The tests can pass the name taken from
        // either class for OnClaimReward, since both have it.
        var component = (Behaviour?)trigger.GetComponent<CharacterSwitchTrigger>() ?? trigger.GetComponent<AdOnTrigger>()!;
        component.GetType().GetMethod(method)!.Invoke(component, null);
    }

    private void WalkTo(float x)
    {
        // Moves the player in one jump and then runs two frames, so that the trigger is noticed
        // without walking there.
        Game.Find("Player").Transform.Position = new Vector3(x, 0, 0);
        Game.Step(2);
    }

    /// <summary>
    /// Goes by position, container to offer to trigger, because both triggers carry the same name.
    /// </summary>
    private SceneObject Trigger(string container) => Game.Find(container).Transform.GetChild(0).GetChild(0).GameObject;

    /// <summary>
    /// Single throws when no model or more than one is active, so each use also checks that exactly
    /// one is shown.
    /// </summary>
    private int ShownModel() => Enumerable.Range(0, 4).Single(i => Game.Find("Model " + i).ActiveSelf);

    [Fact]
    public void Entering_offers_the_switch_with_play_stopped_and_declining_resumes_with_the_trigger_kept()
    {
        Start();
        // Starts from a locked, hidden cursor, so that the later check proves the offer released
        // it.
        Game.Engine.Input.CursorLockState = CursorLockMode.Locked;
        Game.Engine.Input.CursorVisible = false;

        WalkTo(10);
        Assert.True(Game.Find("Cat Offer Panel").ActiveSelf);
        Assert.Equal(0f, Game.Engine.Time.TimeScale);
        Assert.Equal((CursorLockMode.None, true), (Game.Engine.Input.CursorLockState, Game.Engine.Input.CursorVisible));

        Click(Trigger("Switches"), nameof(CharacterSwitchTrigger.OnDeclineReward));
        Assert.False(Game.Find("Cat Offer Panel").ActiveSelf);
        Assert.Equal(1f, Game.Engine.Time.TimeScale);

        // The player has to leave the box first; only a new entry opens the panel again.
        WalkTo(0);
        WalkTo(10);
        Assert.True(Game.Find("Cat Offer Panel").ActiveSelf);
        Assert.Equal(0f, Game.Engine.Time.TimeScale);
    }

    [Fact]
    public void Claiming_resumes_play_before_the_video_and_the_reward_switches_the_model_and_removes_the_container()
    {
        Start();
        WalkTo(10);

        Click(Trigger("Switches"), nameof(CharacterSwitchTrigger.OnClaimReward));
        Assert.Equal(1f, Game.Engine.Time.TimeScale);
        Assert.False(Game.Find("Cat Offer Panel").ActiveSelf);
        // Right after the claim time runs again but the old model is still shown; the switch to
        // model 2 comes with the reward, within the five seconds that follow.
        Assert.Equal(0, ShownModel());
        Game.RunFor(5);

        Assert.Equal(2, ShownModel());
        Assert.Same(CatAvatar, Game.Find("Player").GetComponent<Animator>()!.Avatar);
        // Only the offer holding the trigger is gone. The object above it stays, as the next line
        // checks.
        Assert.Null(Game.Engine.FindIncludingInactive("Switches/Cat Offer"));
        Assert.NotNull(Game.Engine.FindIncludingInactive("Switches"));
        string[] lines = ["[CharacterSwitchTrigger] Auto-found 4 character models", "[CharacterSwitchTrigger] Deactivated 4 character models",
            "[CharacterSwitchTrigger] Activated character: Model 2", "[CharacterSwitchTrigger] Changed avatar to: Cat"];
        // Compares the whole list in order, so an extra, missing or repeated line from this
        // trigger fails the test.
        Assert.Equal(lines, Game.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("[CharacterSwitchTrigger]", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Switches", 10, "[CharacterSwitchTrigger] Activated")]
    [InlineData("Looks", 20, "[AdOnTrigger] Activated")]
    public void A_reward_that_arrives_after_the_level_was_loaded_again_switches_nothing_in_the_new_level(string container, float x, string switchLine)
    {
        Start(withAds: true, "isCat");
        WalkTo(x);
        Click(Trigger(container), nameof(CharacterSwitchTrigger.OnClaimReward));

        // Reloading while the video is still pending replaces the level that made the claim. The
        // reward then arrives within the next five seconds and must find nothing to change.
        Game.Load(1);
        Game.RunFor(5);

        Assert.Equal(0, ShownModel());
        Assert.False(Game.Find("Headgear 7").ActiveSelf);
        // The offer is still in its container, so the new level's trigger wasn't used up by the
        // old claim.
        Assert.Single(Game.Engine.FindIncludingInactive(container)!.Transform.Children);
        Assert.DoesNotContain(Game.Log.Entries, e => e.Message.StartsWith(switchLine, StringComparison.Ordinal));
        Assert.DoesNotContain(Game.Log.Entries, e => e.Message.StartsWith("Applying temporary look", StringComparison.Ordinal));
        Assert.DoesNotContain(Game.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_themed_trigger_takes_the_first_flag_in_order_and_dresses_the_main_model_for_this_visit_only()
    {
        Start(withAds: true, "isShark", "isCat");
        // Model 3 is shown instead of the main one, so the check for model 0 proves that the
        // trigger brings the main model back before dressing it.
        Game.Find("Model 0").SetActive(false);
        Game.Find("Model 3").SetActive(true);
        WalkTo(20);

        Click(Trigger("Looks"), nameof(AdOnTrigger.OnClaimReward));
        Game.RunFor(5);

        Assert.Equal(0, ShownModel());
        Assert.True(Game.Find("Headgear 7").ActiveSelf);
        Assert.Same(MainAvatar, Game.Find("Player").GetComponent<Animator>()!.Avatar);
        // Two flags are set but one look is applied: body index 4 together with headgear 7.
        Assert.Contains(Game.Log.Entries, e => e.Message == "Applying temporary look: Body Index 4");
        Assert.Null(Game.Engine.FindIncludingInactive("Looks/Themed Offer"));
        // The look isn't stored as the player's choice, so it doesn't outlast the visit.
        Assert.False(Game.Engine.Prefs.HasKey("SelectedHeadgear"));
    }

    [Fact]
    public void Without_an_ads_manager_the_character_switch_happens_at_once_and_the_themed_offer_only_closes()
    {
        Start(withAds: false, "isCat");
        WalkTo(10);
        Click(Trigger("Switches"), nameof(CharacterSwitchTrigger.OnClaimReward));
        // One frame is enough here, since no video stands between the claim and the switch.
        Game.Step();

        Assert.Equal(2, ShownModel());
        Assert.Null(Game.Engine.FindIncludingInactive("Switches/Cat Offer"));
        Assert.Contains(Game.Log.Entries, e => e.Message == "[CharacterSwitchTrigger] No Ads_Manager found, switching character without ad");

        WalkTo(20);
        Click(Trigger("Looks"), nameof(AdOnTrigger.OnClaimReward));
        Game.Step();
        Assert.Equal(1f, Game.Engine.Time.TimeScale);
        Assert.False(Game.Find("Themed Offer Panel").ActiveSelf);
        // Unlike the character offer, the themed one keeps its trigger when no ad can be shown,
        // because no reward was given.
        Assert.NotNull(Game.Engine.FindIncludingInactive("Looks/Themed Offer/Trigger"));
    }
}
