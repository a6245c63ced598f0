using TubeRacer.Character;

namespace TubeRacer.Replay;

/// <summary>What the player saw of the race just run: every rider's model and the camera, sampled every
/// <see cref="Interval"/> steps, and shown again in place of the live poses while the player watches. Only
/// drawn transforms move: the riders' roots and colliders stay where the race left them.</summary>
public sealed class RaceFilm
{
    /// <summary>Steps between two samples (30 a second); watching blends between them.</summary>
    public const int Interval = 2;
    /// <summary>Longest stretch kept: later samples are dropped, and watching ends there.</summary>
    public const float MaxSeconds = 240f;
    const int MaxFrames = (int)(MaxSeconds * 60f / Interval);

    Transform[] slots = Array.Empty<Transform>();
    Vector3[] positions = Array.Empty<Vector3>();
    Quaternion[] rotations = Array.Empty<Quaternion>();
    Vector3[] keptPositions = Array.Empty<Vector3>();
    Quaternion[] keptRotations = Array.Empty<Quaternion>();
    int count, frames;
    bool watching;

    /// <summary>Samples taken.</summary>
    public int Frames => frames;
    public float Seconds => frames > 0 ? (frames - 1) * Interval / 60f : 0f;
    public bool IsWatching => watching;
    /// <summary>The player's model, the first filmed.</summary>
    public Transform Player => count > 0 ? slots[0] : null;

    /// <summary>Starts a new film of these riders and the camera; room for a whole race is made here, not in it.</summary>
    public void Begin(List<CharacterLogicEntity> riders, Transform camera)
    {
        if (watching) Stop();
        count = riders.Count + 1;
        if (slots.Length < count)
        {
            slots = new Transform[count];
            keptPositions = new Vector3[count];
            keptRotations = new Quaternion[count];
        }
        if (positions.Length < count * MaxFrames)
        {
            positions = new Vector3[count * MaxFrames];
            rotations = new Quaternion[count * MaxFrames];
        }
        Array.Clear(slots, 0, slots.Length);
        for (int i = 0; i < riders.Count; i++) slots[i] = ModelOf(riders[i]);
        slots[riders.Count] = camera;
        frames = 0;
    }

    static Transform ModelOf(CharacterLogicEntity rider)
    {
        var view = rider.CharacterViewMovement;
        return view != null && view.CharacterModelTrans != null ? view.CharacterModelTrans : rider.CachedTransform;
    }

    /// <summary>Keeps the poses as they stand now (nothing once the film is full).</summary>
    public void Sample()
    {
        if (frames >= MaxFrames || count == 0) return;
        int at = frames * count;
        for (int i = 0; i < count; i++)
        {
            var t = slots[i];
            if (t != null) { positions[at + i] = t.position; rotations[at + i] = t.rotation; }
            else if (frames > 0) { positions[at + i] = positions[at + i - count]; rotations[at + i] = rotations[at + i - count]; }
        }
        frames++;
    }

    /// <summary>From now on <see cref="Show"/> moves the filmed transforms; their poses are kept to put back.</summary>
    public bool Start()
    {
        if (watching || frames < 2) return false;
        for (int i = 0; i < count; i++)
        {
            var t = slots[i];
            if (t == null) continue;
            keptPositions[i] = t.localPosition;
            keptRotations[i] = t.localRotation;
        }
        watching = true;
        return true;
    }

    /// <summary>Puts every filmed transform back where it was when watching began.</summary>
    public void Stop()
    {
        if (!watching) return;
        watching = false;
        for (int i = 0; i < count; i++)
        {
            var t = slots[i];
            if (t == null || t.gameObject == null || t.gameObject.IsDestroyed) continue;
            t.localPosition = keptPositions[i];
            t.localRotation = keptRotations[i];
        }
    }

    /// <summary>Moves the filmed transforms to the race's moment, in seconds from its start.</summary>
    public void Show(float seconds)
    {
        if (!watching || frames == 0) return;
        float at = Math.Clamp(seconds * 60f / Interval, 0f, frames - 1);
        int a = (int)at, b = Math.Min(a + 1, frames - 1);
        float k = at - a;
        for (int i = 0; i < count; i++)
        {
            var t = slots[i];
            if (t == null || t.gameObject == null || t.gameObject.IsDestroyed) continue;
            int ia = a * count + i, ib = b * count + i;
            t.SetPositionAndRotation(Vector3.Lerp(positions[ia], positions[ib], k), Quaternion.Slerp(rotations[ia], rotations[ib], k));
        }
    }
}
