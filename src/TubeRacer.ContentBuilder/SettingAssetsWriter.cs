/*
 * Turns the hand-written setting sources into packaged JSON assets, refusing any that are
 * incomplete or inconsistent. Write goes through the Assets list and hands each source to Read,
 * which deserialises it into its setting class and then checks completeness, ranges and
 * cross-field rules. The checked object is serialised again, so the asset holds the class's fields
 * and none of the source's comments. Both directions share Options, so a change there alters what
 * sources may contain as well as what is written. Faults surface as ContentException, which stops
 * the build.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using TubeRacer.Character;
using TubeRacer.Match;
using TubeRacer.Platform.Core;
using TubeRacer.Shell;

namespace TubeRacer.ContentBuilder;

/// <summary>content/settings/NAME.json → "Setting/NAME.asset": the setting class's public fields as JSON.
/// Sources may carry // comments (the why of a tuned value); every field must be given, names must
/// match the class, values must lie within the field's editor range.</summary>
public static class SettingAssetsWriter
{
    /// <summary>
    /// The name picks both the source file and the asset, while the type decides which fields are
    /// required. Two names may share a type: the local and AI characters are separate files checked
    /// against the same CharacterSetting fields.
    /// </summary>
    public static readonly (string name, Type type)[] Assets =
    {
        ("CommonSetting", typeof(CommonSetting)),
        ("LocalCharacterSetting", typeof(CharacterSetting)),
        ("AiCharacterSetting", typeof(CharacterSetting)),
        ("CameraSetting", typeof(CameraSetting)),
        ("AiSetting", typeof(AiSetting)),
        ("TestSetting", typeof(TubeRacer.Shell.TestSetting)),
        ("ServiceSetting", typeof(TubeRacer.Services.ServiceSetting)),
        ("AdServiceSetting", typeof(TubeRacer.Platform.Services.AdServiceSetting)),
    };

    /// <summary>Fields only: properties of the setting classes are derived values, never stored.</summary>
    public static readonly JsonSerializerOptions Options = new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    /// <summary>
    /// The resolver calls this for each type's contract. Members backed by a PropertyInfo are
    /// dropped, so they are not written, and a source that names one is rejected as unmapped.
    /// </summary>
    static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        // Walking backwards keeps the remaining indexes valid, since RemoveAt shifts down
        // everything after the removed entry.
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is PropertyInfo) info.Properties.RemoveAt(i);
    }

    public static void Write(BuildContext context)
    {
        foreach (var (name, type) in Assets)
        {
            string file = context.Source(Path.Combine("settings", name + ".json"));
            if (!File.Exists(file)) throw new ContentException(file + ": missing");
            object setting = Read(file, type);
            context.WriteAsset("Setting/" + name + ".asset", JsonSerializer.SerializeToUtf8Bytes(setting, type, Options));
        }
    }

    /// <summary>
    /// The order of the checks matters: the later ones need a non-null object, and a source
    /// consisting of the JSON literal null deserialises to null without an exception.
    /// </summary>
    public static object Read(string file, Type type)
    {
        string text = File.ReadAllText(file);
        object setting;
        try
        {
            setting = JsonSerializer.Deserialize(text, type, Options);
        }
        catch (JsonException e)
        {
            // Main catches only ContentException, so a syntax error, wrong value type or unknown
            // name is rethrown as one, with the file put in front of the message.
            throw new ContentException(file + ": " + e.Message);
        }
        if (setting == null) throw new ContentException(file + ": empty");
        CheckAllFieldsGiven(file, text, type);
        CheckRanges(file, setting);
        CheckRules(file, setting);
        return setting;
    }

    // a field left out would silently take the class default; tuned assets say every value
    static void CheckAllFieldsGiven(string file, string text, Type type)
    {
        // The text is parsed a second time because the deserialised object cannot show whether a
        // value was given or left at its default. Comments and trailing commas must be allowed
        // here as in Options, or a source that has just deserialised would fail.
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var given = new HashSet<string>();
        // Only top-level names are collected, so a field missing inside a nested object is not
        // reported.
        foreach (var p in doc.RootElement.EnumerateObject()) given.Add(p.Name);
        var missing = new List<string>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!given.Contains(f.Name)) missing.Add(f.Name);
        // All missing names are gathered before throwing, so one build run lists the lot.
        if (missing.Count > 0) throw new ContentException(file + ": fields not given: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Fields without a RangeAttribute are passed over. The attribute belongs on numeric fields,
    /// since the value goes through Convert.ToSingle.
    /// </summary>
    static void CheckRanges(string file, object setting)
    {
        foreach (var f in setting.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var range = f.GetCustomAttribute<RangeAttribute>();
            if (range == null) continue;
            float v = Convert.ToSingle(f.GetValue(setting));
            // Both ends are allowed: with a range of 0 to 1, 1 passes and 1.01 fails. Writing the
            // test as a negated "inside" also refuses NaN, for which every comparison is false.
            if (!(v >= range.min && v <= range.max))
                throw new ContentException(file + ": " + f.Name + " = " + v + " is outside " + range.min + " … " + range.max);
        }
    }

    /// <summary>
    /// Holds the rules that a single field's range cannot express, mainly pairs that must be in
    /// order. Equal values pass, so a min and max may coincide to fix a value. A setting type with
    /// no case here has no such rules.
    /// </summary>
    static void CheckRules(string file, object setting)
    {
        switch (setting)
        {
            case CommonSetting c:
                if (c.validDragMinScreenPercent > c.validDragMaxScreenPercent)
                    throw new ContentException(file + ": validDragMinScreenPercent is above validDragMaxScreenPercent");
                if (c.aiMaxSpeedMinValueRangeMin > c.aiMaxSpeedMinValueRangeMax)
                    throw new ContentException(file + ": aiMaxSpeedMinValueRangeMin is above aiMaxSpeedMinValueRangeMax");
                if (c.trackWidth <= 0 || c.trackHeight <= 0)
                    throw new ContentException(file + ": track width and height must be positive");
                break;
            case CameraSetting cam:
                if (cam.cameraInitialFOV > cam.cameraMaxFOV)
                    throw new ContentException(file + ": cameraInitialFOV is above cameraMaxFOV");
                break;
            case AiSetting ai:
                // Four pairs share one message, so the error does not tell which of them is
                // reversed.
                if (ai.moveForwardMinDuration > ai.moveForwardMaxDuration || ai.moveSideMinDuration > ai.moveSideMaxDuration
                    || ai.minSideSpeed > ai.maxSideSpeed || ai.allowedMaxLeftPercent > ai.allowedMaxRightPercent)
                    throw new ContentException(file + ": a min value of AiSetting is above its max");
                break;
            case TubeRacer.Services.ServiceSetting svc:
                // The null and length tests come first so that Array.Exists is only reached with a
                // six-element array. Values are bounded one by one: 0 and 255 pass, 256 fails.
                if (svc.reportDataKey == null || svc.reportDataKey.Length != 6 || Array.Exists(svc.reportDataKey, b => b < 0 || b > 255))
                    throw new ContentException(file + ": reportDataKey must be 6 bytes (0 … 255)");
                break;
        }
    }
}
