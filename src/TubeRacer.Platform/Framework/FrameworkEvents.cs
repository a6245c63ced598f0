/*
 * Defines the ids of the framework's notifications and the pooled records that carry their data. A
 * record's static Create acquires it from the reference pool and fills its fields; the event bus
 * then finds the handlers by its Id. After delivery the bus releases the record, which runs Clear
 * and makes it available to the next Create. A handler therefore has to copy out what it needs
 * before it returns.
 */
namespace TubeRacer.Platform.Framework;

/// <summary>Ids of the framework's own notifications on the event bus. They sit far above the game's ids.</summary>
public static class FrameworkEventIds
{
    /// <summary>
    /// Handlers are looked up by this number alone, so two events sharing a value would reach each
    /// other's handlers. The values run in blocks of ten: entities from 100001, scenes from 100011,
    /// sounds from 100021 and forms from 100031.
    /// </summary>
    public const int ShowEntitySuccess = 100001;
    public const int ShowEntityFailure = 100002;
    public const int HideEntityComplete = 100003;
    public const int LoadSceneSuccess = 100011;
    public const int LoadSceneFailure = 100012;
    public const int LoadSceneUpdate = 100013;
    public const int UnloadSceneSuccess = 100014;
    public const int PlaySoundSuccess = 100021;
    public const int PlaySoundFailure = 100022;
    public const int OpenUIFormSuccess = 100031;
    public const int OpenUIFormFailure = 100032;
    public const int CloseUIFormComplete = 100033;
}

/// <summary>An entity asked for with ShowEntity is shown.</summary>
public sealed class ShowEntitySuccessEventArgs : GameEventArgs
{
    /// <summary>
    /// Fixed per type rather than stored, so Clear cannot lose it and a reused record still finds
    /// its handlers.
    /// </summary>
    public override int Id => FrameworkEventIds.ShowEntitySuccess;
    public EntityLogic Entity;
    public int EntityId;
    public float Duration;
    public object UserData;
    /// <summary>
    /// Acquire hands a pooled record out without clearing it again, so a field added to a record
    /// must be reset here too. Nulling the references also stops an idle record in the pool from
    /// keeping the entity or user data alive.
    /// </summary>
    public override void Clear() { Entity = null; EntityId = 0; Duration = 0f; UserData = null; }
    public static ShowEntitySuccessEventArgs Create(EntityLogic entity, float duration, object userData)
    {
        var e = ReferencePool.Acquire<ShowEntitySuccessEventArgs>();
        // The id is copied when the record is made, so a queued record reports the id the entity
        // had then, whatever happens to it before delivery. A null entity gives id 0.
        e.Entity = entity; e.EntityId = entity != null ? entity.Id : 0; e.Duration = duration; e.UserData = userData;
        return e;
    }
}

/// <summary>An entity asked for with ShowEntity could not be made.</summary>
public sealed class ShowEntityFailureEventArgs : GameEventArgs
{
    public override int Id => FrameworkEventIds.ShowEntityFailure;
    public int EntityId;
    public string EntityAssetName;
    public string EntityGroupName;
    public string ErrorMessage;
    public object UserData;
    /// <summary>
    /// The strings are dropped as well, so a reused record cannot show an error message from an
    /// earlier failure.
    /// </summary>
    public override void Clear() { EntityId = 0; EntityAssetName = null; EntityGroupName = null; ErrorMessage = null; UserData = null; }
    public static ShowEntityFailureEventArgs Create(int id, string asset, string group, string error, object userData)
    {
        var e = ReferencePool.Acquire<ShowEntityFailureEventArgs>();
        // With no entity to hand over, the request is identified by its id, asset and group names.
        e.EntityId = id; e.EntityAssetName = asset; e.EntityGroupName = group; e.ErrorMessage = error; e.UserData = userData;
        return e;
    }
}

/// <summary>An entity is hidden and back in its group's pool.</summary>
public sealed class HideEntityCompleteEventArgs : GameEventArgs
{
    public override int Id => FrameworkEventIds.HideEntityComplete;
    /// <summary>
    /// Handlers get the id and names but no entity reference, because the entity has already gone
    /// back to its group's pool and may be reused.
    /// </summary>
    public int EntityId;
    public string EntityAssetName;
    public string EntityGroupName;
    public object UserData;
    public override void Clear() { EntityId = 0; EntityAssetName = null; EntityGroupName = null; UserData = null; }
    public static HideEntityCompleteEventArgs Create(int id, string asset, string group, object userData)
    {
        var e = ReferencePool.Acquire<HideEntityCompleteEventArgs>();
        e.EntityId = id; e.EntityAssetName = asset; e.EntityGroupName = group; e.UserData = userData;
        return e;
    }
}

/// <summary>A scene finished loading.</summary>
public sealed class LoadSceneSuccessEventArgs : GameEventArgs
{
    public override int Id => FrameworkEventIds.LoadSceneSuccess;
    public string SceneAssetName;
    public float Duration;
    /// <summary>
    /// Passed through exactly as given to Create and may be null, so a handler should test its type
    /// before using it.
    /// </summary>
    public object UserData;
    public override void Clear() { SceneAssetName = null; Duration = 0f; UserData = null; }
    public static LoadSceneSuccessEventArgs Create(string scene, float duration, object userData)
    {
        var e = ReferencePool.Acquire<LoadSceneSuccessEventArgs>();
        e.SceneAssetName = scene; e.Duration = duration; e.UserData = userData;
        return e;
    }
}

/// <summary>A scene could not be loaded.</summary>
public sealed class LoadSceneFailureEventArgs : GameEventArgs
{
    public override int Id => FrameworkEventIds.LoadSceneFailure;
    public string SceneAssetName;
    public string ErrorMessage;
    public object UserData;
    public override void Clear() { SceneAssetName = null; ErrorMessage = null; UserData = null; }
    public static LoadSceneFailureEventArgs Create(string scene, string error, object userData)
    {
        var e = ReferencePool.Acquire<LoadSceneFailureEventArgs>();
        // The error text is stored as received; handlers tell scenes apart by the asset name,
        // since the event id is shared by all scene load failures.
        e.SceneAssetName = scene; e.ErrorMessage = error; e.UserData = userData;
        return e;
    }
}

/// <summary>How far a scene load has come (0..1).</summary>
public sealed class LoadSceneUpdateEventArgs : GameEventArgs
{
    public override int Id => FrameworkEventIds.LoadSceneUpdate;
    public string SceneAssetName;
    /// <summary>
    /// Stored as passed to Create without clamping, so keeping it within 0 to 1 is up to the
    /// caller.
    /// </summary>
    public float Progress;
    public object UserData;
    public override void Clear() { SceneAssetName = null; Progress = 0f; UserData = null; }
    public static LoadSceneUpdateEventArgs Create(string scene, float progress, object userData)
    {
        var e = ReferencePool.Acquire<LoadSceneUpdateEventArgs>();
        e.SceneAssetName = scene; e.Progress = progress; e.UserData = userData;
        return e;
    }
}

/// <summary>A scene is unloaded.</summary>
public sealed class UnloadSceneSuccessEventArgs : GameEventArgs
{
    public override int Id => FrameworkEventIds.UnloadSceneSuccess;
    public string SceneAssetName;
    public object UserData;
    public override void Clear() { SceneAssetName = null; UserData = null; }
    public static UnloadSceneSuccessEventArgs Create(string scene, object userData)
    {
        var e = ReferencePool.Acquire<UnloadSceneSuccessEventArgs>();
        // Carries only the scene's name, not a scene object, as the scene is already gone when
        // handlers run.
        e.SceneAssetName = scene; e.UserData = userData;
        return e;
    }
}

/// <summary>A sound could not be played (missing clip, no such group, ...).</summary>
public sealed class PlaySoundFailureEventArgs : GameEventArgs
{
    public override int Id => FrameworkEventIds.PlaySoundFailure;
    public int SerialId;
    public string SoundAssetName;
    public string SoundGroupName;
    public string ErrorMessage;
    public object UserData;
    public override void Clear() { SerialId = 0; SoundAssetName = null; SoundGroupName = null; ErrorMessage = null; UserData = null; }
    public static PlaySoundFailureEventArgs Create(int serial, string asset, string group, string error, object userData)
    {
        var e = ReferencePool.Acquire<PlaySoundFailureEventArgs>();
        // Assigns all five fields, so nothing depends on what the record held before.
        e.SerialId = serial; e.SoundAssetName = asset; e.SoundGroupName = group; e.ErrorMessage = error; e.UserData = userData;
        return e;
    }
}
