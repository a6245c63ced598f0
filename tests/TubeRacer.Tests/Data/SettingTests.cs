/*
 * Reads the built setting assets as JSON straight into their classes, with no loader or host
 * involved, and checks tuned values together with the relations between them that the game relies
 * on. Further tests cover the limits the classes enforce when edited, and compare each asset's
 * keys with the public fields of its class.
 */
using System.IO;
using System.Text.Json;
using TubeRacer.Character;
using TubeRacer.Match;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Data;

public class SettingTests
{
    /// <summary>
    /// The settings keep their values in public fields, which System.Text.Json ignores by default;
    /// without this option each object would keep its initial values.
    /// </summary>
    static readonly JsonSerializerOptions Json = new JsonSerializerOptions { IncludeFields = true };

    static T LoadBuilt<T>(string name) =>
        JsonSerializer.Deserialize<T>(File.ReadAllText(TestContent.BuiltAsset("Setting/" + name + ".asset")), Json);

    [Fact]
    public void BuiltAssets_LoadAsTheirClasses_WithTheTunedValues()
    {
        var common = LoadBuilt<CommonSetting>("CommonSetting");
        // must match the ring the track models build
        Assert.Equal(13.6f, common.trackWidth);
        // Half of the track width, 13.6 / 2, so it has to follow whenever the width is retuned.
        Assert.Equal(6.8f, common.TrackHalfHeight);
        Assert.True(common.ValidDragMinScreenPercent <= common.ValidDragMaxScreenPercent);

        var local = LoadBuilt<CharacterSetting>("LocalCharacterSetting");
        var ai = LoadBuilt<CharacterSetting>("AiCharacterSetting");
        Assert.Equal(30f, local.playerForwardMaxSpeed);
        // a new player must start against riders inside the evaluation's speed range
        Assert.InRange(ai.playerForwardMaxSpeed, common.aiMaxSpeedMinValueRangeMin, common.aiMaxSpeedMinValueRangeMax);
        // The bias is a run-time value that no asset carries, so it must be 0 straight after
        // loading.
        Assert.Equal(0f, ai.ForwardMaxSpeedBias);

        var cam = LoadBuilt<CameraSetting>("CameraSetting");
        // the lean towards the centre must exceed the lift or the camera leaves the tube
        Assert.True(cam.cameraOffsetToCenterDistance >= cam.cameraUpOffsetDistance);

        var aiSetting = LoadBuilt<AiSetting>("AiSetting");
        Assert.NotEmpty(aiSetting.aiColors);
        Assert.All(aiSetting.aiColors, c => Assert.Equal(1f, c.a));
    }

    [Theory]
    // edited field, value, expected min, expected max (starting from 5 / 50)
    [InlineData("min", 60f, 60f, 60f)]
    [InlineData("min", 20f, 20f, 50f)]
    [InlineData("max", 2f, 2f, 2f)]
    [InlineData("max", 30f, 5f, 30f)]
    public void DragLimits_FollowEachOtherWhenEdited(string field, float value, float min, float max)
    {
        // The edited limit wins and pushes the other only when they would cross: min 60 lifts max
        // from 50 to 60, and max 2 pulls min from 5 down to 2. Min 20 or max 30 leaves the other
        // limit alone.
        var s = new CommonSetting();
        if (field == "min") s.EditValidDragMinScreenPercent(value); else s.EditValidDragMaxScreenPercent(value);
        Assert.Equal(min, s.ValidDragMinScreenPercent);
        Assert.Equal(max, s.ValidDragMaxScreenPercent);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    [InlineData(-7f, -1f)]
    public void ControlSensitivity_IsClamped(float written, float read)
    {
        // Limited to the range −1 to 1: 3 reads back as 1 and −7 as −1, while 0.4 passes
        // unchanged.
        var s = new CharacterSetting { ControlSensitivity = written };
        Assert.Equal(read, s.ControlSensitivity);
    }

    [Theory]
    [InlineData("CommonSetting", typeof(CommonSetting))]
    [InlineData("LocalCharacterSetting", typeof(CharacterSetting))]
    [InlineData("AiCharacterSetting", typeof(CharacterSetting))]
    [InlineData("CameraSetting", typeof(CameraSetting))]
    [InlineData("AiSetting", typeof(AiSetting))]
    public void BuiltAsset_HoldsExactlyTheClassFields(string name, Type type)
    {
        // derived properties and run-time values (sensitivity, speed bias) never reach an asset
        using var doc = JsonDocument.Parse(File.ReadAllText(TestContent.BuiltAsset("Setting/" + name + ".asset")));
        // The names are compared directly because deserialising hides mismatches: a missing key
        // leaves the field at its initial value and an unknown key is skipped.
        var keys = new List<string>();
        foreach (var p in doc.RootElement.EnumerateObject()) keys.Add(p.Name);
        var fields = new List<string>();
        // GetFields leaves properties out, which is why a derived value such as TrackHalfHeight is
        // not expected in the asset.
        foreach (var f in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)) fields.Add(f.Name);
        // Both lists are sorted because only the set of names matters, not the order in the file
        // or in the class.
        keys.Sort();
        fields.Sort();
        Assert.Equal(fields, keys);
    }
}
