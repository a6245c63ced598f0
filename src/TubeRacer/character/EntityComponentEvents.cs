/*
 * Defines the ids and pooled records that a rider's components exchange over their entity's event
 * bus. A sender acquires a record, through its Create method where there is one, fills it and
 * passes it to FireComponentEvent, which gives up ownership. Subscribers register by integer id
 * and cast the record to the concrete type, so each record's Id has to match the constant its
 * subscribers use. Clear readies a record for reuse, and any field it leaves alone must be set by
 * the next sender.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Track;

namespace TubeRacer.Character;

/// <summary>Ids of the events a rider's components send each other over the rider's own bus.</summary>
public static class EntityComponentEventId
{
    /// <summary>
    /// Handlers are registered by these numbers alone, so the values must stay distinct; two events
    /// sharing one would reach each other's handlers.
    /// </summary>
    public const int OnMovementTypeChanged = 1;
    public const int OnCharacterDead = 2;
    public const int OnHitObstacle = 3;
    public const int OnCharacterModelLoaded = 4;
    public const int OnVehicleModelLoaded = 5;
    public const int OnAccessoryModelLoaded = 6;
    public const int OnGetCrown = 7;
    public const int OnLostCrown = 8;
    public const int OnEnterAccelerationArea = 9;
    public const int OnExitAccelerationArea = 10;
    public const int OnBoost = 11;
    public const int OnRegionIdChanged = 12;
    public const int OnCharacterNameChanged = 13;
}

/// <summary>Base of every component event record. Records come from the reference pool and go back
/// as soon as the bus has delivered them, so handlers must not keep them.</summary>
public abstract class EntityComponentEventArgs : BaseEventArgs { }

public sealed class OnMovementTypeChangedArgs : EntityComponentEventArgs
{
    public MovementType previousMovementType;
    public MovementType nextMovementType;
    /// <summary>
    /// Create does not take this flag, so it stays false unless the sender sets it after Create and
    /// before firing.
    /// </summary>
    public bool nextMovementTypeIsAccelerate;

    public override int Id => EntityComponentEventId.OnMovementTypeChanged;

    public static OnMovementTypeChangedArgs Create(MovementType previous, MovementType next)
    {
        var r = ReferencePool.Acquire<OnMovementTypeChangedArgs>();
        r.previousMovementType = previous;
        r.nextMovementType = next;
        return r;
    }

    /// <summary>
    /// OnGround here is only a resting value, since Create overwrites both types; the flag is the
    /// field that really depends on this reset.
    /// </summary>
    public override void Clear()
    {
        previousMovementType = MovementType.OnGround;
        nextMovementType = MovementType.OnGround;
        nextMovementTypeIsAccelerate = false;
    }
}

public sealed class OnHitObstacleArgs : EntityComponentEventArgs
{
    public TrackObstacle hitObstacle;
    /// <summary>
    /// Neither flag is a Create parameter: both start false from Clear, and code holding the record
    /// sets them while it is in use.
    /// </summary>
    public bool isStopMoving;
    public bool isObstacleBreaked;

    public override int Id => EntityComponentEventId.OnHitObstacle;

    public static OnHitObstacleArgs Create(TrackObstacle obstacle)
    {
        var r = ReferencePool.Acquire<OnHitObstacleArgs>();
        r.hitObstacle = obstacle;
        return r;
    }

    public override void Clear()
    {
        // Dropping the reference keeps an idle pooled record from holding on to an obstacle.
        hitObstacle = null;
        isStopMoving = false;
        isObstacleBreaked = false;
    }
}

/// <summary>
/// Has no Create, so the sender acquires the record and sets loadedSkinEntity itself. CrownHandler
/// ignores the event when that field is null.
/// </summary>
public sealed class OnCharacterModelLoadedArgs : EntityComponentEventArgs
{
    public CharacterSkinEntity loadedSkinEntity;
    public override int Id => EntityComponentEventId.OnCharacterModelLoaded;
    public override void Clear() => loadedSkinEntity = null;
}

/// <summary>
/// Carries the same kind of payload as the accessory record below; the type and Id tell a handler
/// which model arrived.
/// </summary>
public sealed class OnVehicleModelLoadedArgs : EntityComponentEventArgs
{
    public EntityLogic loadedModelEntity;
    public override int Id => EntityComponentEventId.OnVehicleModelLoaded;
    public override void Clear() => loadedModelEntity = null;
}

public sealed class OnAccessoryModelLoadedArgs : EntityComponentEventArgs
{
    public EntityLogic loadedModelEntity;
    public override int Id => EntityComponentEventId.OnAccessoryModelLoaded;
    public override void Clear() => loadedModelEntity = null;
}

/// <summary>
/// Carries no data, as the event itself is the message. CrownHandler fires it only when the rider
/// goes from uncrowned to crowned.
/// </summary>
public sealed class OnGetCrownArgs : EntityComponentEventArgs
{
    public override int Id => EntityComponentEventId.OnGetCrown;
    public static OnGetCrownArgs Create() => ReferencePool.Acquire<OnGetCrownArgs>();
    public override void Clear() { }
}

/// <summary>
/// Counterpart of OnGetCrownArgs, fired by HideCrown only if the crown was showing, so a rider that
/// never led sends none.
/// </summary>
public sealed class OnLostCrownArgs : EntityComponentEventArgs
{
    public override int Id => EntityComponentEventId.OnLostCrown;
    public static OnLostCrownArgs Create() => ReferencePool.Acquire<OnLostCrownArgs>();
    public override void Clear() { }
}

public sealed class OnEnterAccelerationAreaArgs : EntityComponentEventArgs
{
    public AccelerationAreaType enterAccelerationAreaType;
    public override int Id => EntityComponentEventId.OnEnterAccelerationArea;

    public static OnEnterAccelerationAreaArgs Create(AccelerationAreaType type)
    {
        var r = ReferencePool.Acquire<OnEnterAccelerationAreaArgs>();
        r.enterAccelerationAreaType = type;
        return r;
    }

    // the area type is always overwritten by Create, so clearing keeps it
    public override void Clear() { }
}

public sealed class OnExitAccelerationAreaArgs : EntityComponentEventArgs
{
    public AccelerationAreaType exitAccelerationAreaType;
    public override int Id => EntityComponentEventId.OnExitAccelerationArea;

    public static OnExitAccelerationAreaArgs Create(AccelerationAreaType type)
    {
        var r = ReferencePool.Acquire<OnExitAccelerationAreaArgs>();
        r.exitAccelerationAreaType = type;
        return r;
    }

    /// <summary>
    /// Nothing to reset, because Create sets the type on each use; a record acquired without Create
    /// would still show the previous one.
    /// </summary>
    public override void Clear() { }
}

public sealed class OnBoostArgs : EntityComponentEventArgs
{
    /// <summary>
    /// An amount to add, not a resulting speed; Clear returns it to 0, which adds nothing.
    /// </summary>
    public float additionForwardSpeed;
    public override int Id => EntityComponentEventId.OnBoost;

    public static OnBoostArgs Create(float addition)
    {
        var r = ReferencePool.Acquire<OnBoostArgs>();
        r.additionForwardSpeed = addition;
        return r;
    }

    public override void Clear() => additionForwardSpeed = 0f;
}

public sealed class OnRegionIdChangedArgs : EntityComponentEventArgs
{
    /// <summary>
    /// Null is a legal value meaning that no region id is given, so handlers must test for it
    /// before reading a number.
    /// </summary>
    public int? regionId;
    public override int Id => EntityComponentEventId.OnRegionIdChanged;

    public static OnRegionIdChangedArgs Create(int? regionId)
    {
        var r = ReferencePool.Acquire<OnRegionIdChangedArgs>();
        r.regionId = regionId;
        return r;
    }

    public override void Clear() => regionId = null;
}

public sealed class OnCharacterNameChangedArgs : EntityComponentEventArgs
{
    public string name;
    public override int Id => EntityComponentEventId.OnCharacterNameChanged;

    public static OnCharacterNameChangedArgs Create(string name)
    {
        var r = ReferencePool.Acquire<OnCharacterNameChangedArgs>();
        r.name = name;
        return r;
    }

    /// <summary>
    /// Releases the string, so a record acquired without Create carries null rather than the last
    /// rider's name.
    /// </summary>
    public override void Clear() => name = null;
}
