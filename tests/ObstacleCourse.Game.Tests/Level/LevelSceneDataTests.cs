/*
 * Loads a whole level from JSON text and checks that the components work together once their
 * fields and references have been filled in. One test follows the level through time: the state
 * right after loading, the end of the intro, then a death in the kill zone. Saved ids are written
 * before the load, because the player is placed from them as the level starts.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Level;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Level;

/// <summary>The level components as scene files set them: every editor field by name, references by path.</summary>
public sealed class LevelSceneDataTests
{
    /// <summary>
    /// Fields go by their names in the code, private ones with the underscore, so renaming a field
    /// breaks scene files. A reference is a path from the root object, such as
    /// DeathScreen/Panel/GoBack, and may name an object that stands further down in the text.
    /// </summary>
    private const string Level = """
        {
          "objects": [
            { "name": "CheckpointManager", "components": [
                { "type": "CheckpointManager", "fields": {
                    "sceneRotations": [ { "sceneIndex": 2, "rotationYOffset": 45 } ],
                    "defaultRotationYOffset": 0 } } ] },
            { "name": "Player", "tag": "Player", "transform": { "position": [0, 1, 0] },
              "components": [ { "type": "CharacterController" }, { "type": "FallRestart", "fields": { "fallThreshold": -4 } } ],
              "children": [ { "name": "Camera" } ] },
            { "name": "Coin1", "tag": "Coin", "transform": { "position": [0, 1, 10], "rotation": [0, 30, 0] },
              "components": [ { "type": "SphereCollider" }, { "type": "CoinCheckpoint", "fields": { "coinID": 1 } } ] },
            { "name": "Coin2", "transform": { "position": [0, 1, 20] },
              "components": [ { "type": "SphereCollider" }, { "type": "CoinCheckpoint", "fields": { "coinID": 2 } } ] },
            { "name": "GoldCoin", "transform": { "position": [5, 1, 0] },
              "components": [ { "type": "SphereCollider" }, { "type": "SimpleCoinPickup", "fields": { "goldAmount": 12 } } ] },
            { "name": "KillZone", "transform": { "position": [0, 1, 30] },
              "components": [ { "type": "BoxCollider", "fields": { "_isTrigger": true } }, { "type": "KillZoneScript" } ] },
            { "name": "Effects", "components": [ { "type": "CoinParticleSetup", "fields": {
                "idleParticleScale": [0.5, 0.5, 0.5], "idleParticleRotation": [90, 0, 0] } } ] },
            { "name": "TouchControls" },
            { "name": "Intro", "components": [ { "type": "TimelinePlayer", "fields": { "_duration": 1.5, "_playOnAwake": true } } ] },
            { "name": "CutScene", "components": [ { "type": "CutSceneManager", "fields": {
                "playerCam": { "ref": "Player/Camera" },
                "touchControlsRig": { "ref": "TouchControls" },
                "cutScene": { "ref": "Intro" } } } ] },
            { "name": "DeathScreen", "components": [ { "type": "DeathUiManager", "fields": {
                "deathScreenPanel": { "ref": "DeathScreen/Panel" },
                "goBackBtn": { "ref": "DeathScreen/Panel/GoBack" },
                "skipLevelBtn": { "ref": "DeathScreen/Panel/Skip" } } } ],
              "children": [ { "name": "Panel", "children": [
                  { "name": "GoBack", "components": [ { "type": "Button" } ] },
                  { "name": "Skip", "components": [ { "type": "Button" } ] } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// At 0.02 per frame, the 1.5 of the intro takes 75 frames.
    /// </summary>
    private readonly TestGame _game = new(frameTime: 0.02f);

    [Fact]
    public void A_level_scene_file_sets_up_the_checkpoints_the_death_screen_and_the_intro()
    {
        _game.AddScene("Splash", _ => { }).AddScene("MainMenu", _ => { }).AddSceneJson("Level1", Level);
        _game.Engine.Prefs.SetInt("LastCoinID_0", 0);
        // Names coin 1 as the checkpoint without saving a pose for it, so the expected position is
        // that of the coin in the scene.
        _game.Engine.Prefs.SetInt(LevelKeys.LastCoinId(2), 1);
        _game.Engine.Prefs.SetInt(LevelKeys.TargetCheckpointId(2), 1);

        // Level1 is the third scene added and so has index 2, which must match both the keys above
        // and the sceneIndex in the JSON.
        _game.Load(2);

        Assert.Empty(_game.Log.Errors);
        var player = _game.Find("Player");
        Assert.Equal(new Vector3(0f, 1f, 10f), player.Transform.Position);
        // The coin's own yaw of 30 plus the offset of 45 for scene 2 gives 75. Had the default
        // offset of 0 been used, it would be 30.
        Assert.Equal(75f, EngineMath.ToEuler(player.Transform.Rotation).Y, 3);
        Assert.Equal(-4f, player.GetComponent<FallRestart>()!.fallThreshold);
        Assert.False(_game.Find("Coin1").ActiveSelf);
        // The JSON sets no trigger flag on this collider, unlike the kill zone's, so the flag must
        // have been set while the level was starting.
        Assert.True(_game.Find("GoldCoin").GetComponent<Collider>()!.IsTrigger);
        Assert.False(_game.Find("DeathScreen/Panel").ActiveSelf);
        // The player's camera stays off while the intro plays and comes on when it ends.
        Assert.False(_game.Find("Player/Camera").ActiveSelf);

        _game.RunFor(1.5);
        Assert.True(_game.Find("Player/Camera").ActiveSelf);
        Assert.True(_game.Find("TouchControls").ActiveSelf);
        Assert.False(_game.Find("Intro").ActiveSelf);

        // The centre of the kill zone. Its height of 1 is well above the fall threshold of -4, so
        // the screen is not opened by a fall.
        player.Transform.Position = new Vector3(0f, 1f, 30f);
        _game.Step(2);
        Assert.True(_game.Find("DeathScreen/Panel").ActiveSelf);
    }
}
