/*
 * Loads each setting asset through ResourceComponent, writes the resulting object back to JSON
 * with the same AssetJson options, and compares it with the file field by field. A field that the
 * type does not read, or reads with another value, thus fails under its own path.
 */
using System.IO;
using System.Text.Json;
using TubeRacer.Platform.Framework;

namespace TubeRacer.Tests.Framework;

// The loader reads the setting assets the content builder wrote into this test's output, value for value.
[Collection("engine")]
public class BuiltContentLoadTests
{
    public static IEnumerable<object[]> Settings => new[]
    {
        new object[] { "Assets/Game/Setting/CommonSetting.asset", typeof(TubeRacer.Shell.CommonSetting) },
        new object[] { "Assets/Game/Setting/LocalCharacterSetting.asset", typeof(TubeRacer.Character.CharacterSetting) },
        new object[] { "Assets/Game/Setting/AiCharacterSetting.asset", typeof(TubeRacer.Character.CharacterSetting) },
        new object[] { "Assets/Game/Setting/CameraSetting.asset", typeof(TubeRacer.Character.CameraSetting) },
        new object[] { "Assets/Game/Setting/AiSetting.asset", typeof(TubeRacer.Match.AiSetting) },
    };

    [Theory, MemberData(nameof(Settings))]
    public void SettingAsset_LoadsEveryStoredField(string path, Type type)
    {
        Engine.ResetWorld();
        Application.assetsRoot = AppContext.BaseDirectory;
        var loader = new GameObject("r").AddComponent<ResourceComponent>();
        object got = null;
        // The callbacks answer later, so got is only looked at after the engine step. IsType then
        // rejects null as well as a derived type.
        loader.LoadAsset(path, type, new LoadAssetCallbacks((n, a, d, u) => got = a, (n, s, e, u) => Assert.Fail(e)));
        Engine.Step(1f / 60f);
        Assert.IsType(type, got);

        using var file = JsonDocument.Parse(File.ReadAllBytes(ResourceComponent.FullPath(path)));
        using var back = JsonDocument.Parse(JsonSerializer.SerializeToUtf8Bytes(got, type, AssetJson.Options));
        // The walk goes over the file's fields, so a field that exists only in the type is not
        // reported.
        foreach (var field in file.RootElement.EnumerateObject())
        {
            Assert.True(back.RootElement.TryGetProperty(field.Name, out var v), field.Name + " was not read");
            // Values are compared as text without spaces and line feeds: "[1, 2]" matches "[1,2]",
            // but 1.0 does not match 1.
            Assert.Equal(field.Value.GetRawText().Replace(" ", "").Replace("\n", ""), v.GetRawText().Replace(" ", "").Replace("\n", ""));
        }
    }
}
