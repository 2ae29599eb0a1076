/*
 * Checks how checkpoint poses are kept as JSON text in the preferences, under one key for the
 * position and one for the rotation, each built from level and checkpoint number. The tests write
 * through PoseRecords or put raw text under the key, then read back. They hold the reader to three
 * outcomes: an exact value, a silent absence, or an absence with a logged error.
 */
using System.Numerics;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Level;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Level;

public sealed class PoseRecordTests
{
    private readonly TestGame _game = new();

    private PreferenceStore Prefs => _game.Engine.Prefs;

    /// <summary>
    /// Values that careless formatting would change: negative zero, numbers too small for full
    /// precision, the largest negative float, and thirds, which have no exact binary form.
    /// </summary>
    public static TheoryData<float, float, float> Awkward => new()
    {
        { 0.1f, -0.0f, 1e-38f },
        { 123456.79f, -3.4028235e38f, 1.401298e-45f },
        { 1f / 3f, 2f / 3f, -7.25f },
    };

    [Theory]
    [MemberData(nameof(Awkward))]
    public void Every_float_of_a_pose_reads_back_unchanged(float a, float b, float c)
    {
        var position = new Vector3(a, b, c);
        var rotation = new Quaternion(c, a, b, 0.5f);

        PoseRecords.Write(Prefs, 3, 4, position, rotation);

        Assert.True(PoseRecords.TryReadPosition(_game.Engine, 3, 4, out var readPosition));
        Assert.Equal(BitsOf(position), BitsOf(readPosition));
        // Decoded from the stored text itself, so this checks what Write stored and not what
        // TryReadRotation makes of it.
        var storedRotation = JsonUtil.FromJson<QuaternionSerializable>(Prefs.GetString("Level_3_Checkpoint_4_Rot")).ToQuaternion();
        Assert.Equal(BitsOf(rotation), BitsOf(storedRotation));
        Assert.DoesNotContain(' ', Prefs.GetString("Level_3_Checkpoint_4_Pos"));
    }

    [Fact]
    public void A_record_missing_a_member_leaves_that_field_zero()
    {
        Prefs.SetString("Level_2_Checkpoint_1_Pos", "{\"x\":1.5,\"z\":2.0}");

        Assert.True(PoseRecords.TryReadPosition(_game.Engine, 2, 1, out var position));
        Assert.Equal(new Vector3(1.5f, 0f, 2f), position);
    }

    [Fact]
    public void An_absent_record_is_absent_without_a_message()
    {
        Assert.False(PoseRecords.TryReadPosition(_game.Engine, 2, 1, out _));
        Assert.False(PoseRecords.TryReadRotation(_game.Engine, 2, 1, out var rotation));
        Assert.Equal(Quaternion.Identity, rotation);
        Assert.Empty(_game.Log.Errors);
    }

    /// <summary>
    /// Covers text cut short, JSON of the wrong kind, a word in place of a number and 1e99, which
    /// is beyond the float range of about 3.4e38. The damaged text must stay in the store, as
    /// reading does not repair or delete it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"x\":1.0,")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"x\":\"far\"}")]
    [InlineData("{\"x\":1e99}")]
    public void A_damaged_record_counts_as_absent_with_an_error_naming_its_key(string stored)
    {
        Prefs.SetString("Level_5_Checkpoint_2_Pos", stored);
        Prefs.SetString("Level_5_Checkpoint_2_Rot", stored);

        Assert.False(PoseRecords.TryReadPosition(_game.Engine, 5, 2, out _));
        Assert.False(PoseRecords.TryReadRotation(_game.Engine, 5, 2, out var rotation));

        Assert.Equal(Quaternion.Identity, rotation);
        _game.Log.ExpectError("[PoseRecords] The record under");
        Assert.Contains(_game.Log.Errors, e => e.Contains("\"Level_5_Checkpoint_2_Pos\"", StringComparison.Ordinal));
        Assert.Contains(_game.Log.Errors, e => e.Contains("\"Level_5_Checkpoint_2_Rot\"", StringComparison.Ordinal));
        Assert.Equal(stored, Prefs.GetString("Level_5_Checkpoint_2_Pos"));
    }

    [Fact]
    public void A_pose_key_stored_as_a_number_counts_as_absent_with_an_error()
    {
        Prefs.SetInt("Level_2_Checkpoint_3_Pos", 12);

        Assert.False(PoseRecords.TryReadPosition(_game.Engine, 2, 3, out _));
        _game.Log.ExpectError("\"Level_2_Checkpoint_3_Pos\"");
        Assert.Contains(_game.Log.Errors, e => e.Contains("\"Level_2_Checkpoint_3_Pos\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Compares bit patterns because float equality treats 0 and -0 as the same and would miss a
    /// lost sign.
    /// </summary>
    private static int[] BitsOf(Vector3 v) => [BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z)];

    private static int[] BitsOf(Quaternion q) =>
        [BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W)];
}
