/*
 * Runs a key through its show and hide cycle. OnShow records the slices' rotations, gives each a
 * random direction and start angle, and subscribes to the match start, whose handler changes the
 * layer. OnUpdate keeps the slices turning, and Picked hides the key and announces it. OnHide
 * undoes the rotations, subscription and layer, so the next OnShow starts from the same state.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;

namespace TubeRacer.Track;

/// <summary>A key lying on the track with slices turning about its axis. It can be picked only after
/// the start, when it moves onto the Key layer.</summary>
public class TrackKeyEntity : EntityLogic
{
    public Transform[] allRotateSliceTransforms = Array.Empty<Transform>();
    public Transform rotateAxis;
    /// <summary>
    /// Multiplied by elapsed seconds in OnUpdate, so it is a rate per second; the random direction
    /// gives the sign.
    /// </summary>
    public float sliceRotateSpeed = 1f;
    public ParticleSystem pickedParticle;
    public SphereCollider sphereCollider;
    public GameObject[] viewObjects = Array.Empty<GameObject>();

    /// <summary>
    /// Runs parallel to allRotateSliceTransforms by index, as does randomRotateDirections.
    /// </summary>
    readonly List<Quaternion> originSliceLocalRotations = new List<Quaternion>();
    readonly List<int> randomRotateDirections = new List<int>();
    readonly Collider[] colliderBuffer = new Collider[1];
    EventHandler<GameEventArgs> onPlayerStartMatch;
    bool listening;

    protected override void OnShow(object userData)
    {
        base.OnShow(userData);
        originSliceLocalRotations.Clear();
        randomRotateDirections.Clear();
        for (int i = 0; i < allRotateSliceTransforms.Length; i++)
        {
            // Must be recorded before the random turn below, or OnHide would restore an already
            // turned slice.
            originSliceLocalRotations.Add(allRotateSliceTransforms[i].localRotation);
            randomRotateDirections.Add(Random.Range(-1f, 1f) >= 0f ? 1 : -1);
        }
        // An earlier pick may have left the collider and views off.
        if (sphereCollider != null) sphereCollider.enabled = true;
        SetViewActive(true);
        // the first turn is in place, about the axis's direction: it sets each slice's start angle
        var axis = rotateAxis != null ? rotateAxis : transform;
        for (int i = 0; i < allRotateSliceTransforms.Length; i++)
            allRotateSliceTransforms[i].Rotate(axis.forward, Random.Range(0f, 365f), true);
        // The delegate is kept in a field so that OnHide unsubscribes the same one.
        onPlayerStartMatch ??= OnPlayerStartMatch;
        Framework.Event?.Subscribe(GameEventIds.PlayerStartMatch, onPlayerStartMatch);
        listening = Framework.Event != null;
    }

    void OnPlayerStartMatch(object sender, GameEventArgs e) => gameObject.layer = GameLayer.Key;

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        var axis = rotateAxis != null ? rotateAxis : transform;
        var p = axis.position;
        var f = axis.forward;
        // The second bound covers slices that got no direction in OnShow.
        for (int i = 0; i < allRotateSliceTransforms.Length && i < randomRotateDirections.Count; i++)
            allRotateSliceTransforms[i].RotateAround(p, f, elapseSeconds * sliceRotateSpeed * randomRotateDirections[i]);
    }

    public void Picked(CharacterLogicEntity pickPlayer)
    {
        // The enabled collider doubles as the "not yet picked" mark, so a second call raises no
        // event.
        if (sphereCollider == null || !sphereCollider.enabled) return;
        // Hidden before the event fires, so a handler that calls Picked again returns at once.
        HideKey();
        if (pickedParticle != null) pickedParticle.Play(true);
        var bus = Framework.Event;
        var e = OnTrackKeyPickedEventArgs.Create(pickPlayer, this);
        // Without a bus nothing else would return the event to the pool.
        if (bus != null) bus.FireNow(this, e);
        else ReferencePool.Release(e);
    }

    public void HideKey()
    {
        if (sphereCollider != null) sphereCollider.enabled = false;
        SetViewActive(false);
    }

    void SetViewActive(bool on)
    {
        for (int i = 0; i < viewObjects.Length; i++) if (viewObjects[i] != null) viewObjects[i].SetActive(on);
    }

    /// <summary>Turns the key to face along the track under it, standing on the ring's up, raised 0.5.</summary>
    public void AdjustOrientalToTrack()
    {
        var position = transform.position;
        // The buffer has one slot, so at most one track collider within 10 units is considered.
        int n = Physics.OverlapSphereNonAlloc(position, 10f, colliderBuffer, GameLayerMask.Track);
        var part = n > 0 ? colliderBuffer[0].GetComponent<TrackSegmentPart>() : null;
        // Cleared so the buffer does not hold on to the collider.
        colliderBuffer[0] = null;
        if (part == null || part.ownerSegment == null)
        {
            Log.Error("轨道钥匙" + name + "检测不到轨道");
            return;
        }
        part.ownerSegment.CalculateTrackCenterAndDirectionAtPoint(position, out _, out var direction, out var right);
        // For example, direction (0,0,1) and right (1,0,0) give up (0,1,0).
        var up = Vector3.Cross(direction, right);
        transform.rotation = Mathf.LookRotation(direction, up);
        transform.position = position + up * 0.5f;
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        for (int i = 0; i < allRotateSliceTransforms.Length && i < originSliceLocalRotations.Count; i++)
            allRotateSliceTransforms[i].localRotation = originSliceLocalRotations[i];
        if (listening) Framework.Event?.Unsubscribe(GameEventIds.PlayerStartMatch, onPlayerStartMatch);
        listening = false;
        // Otherwise a key shown again would be on the Key layer before the next start.
        gameObject.layer = GameLayer.Default;
        base.OnHide(isShutdown, userData);
    }
}
