using TubeRacer.Character;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Tests.Character;

/// <summary>A rider built straight from its components (no entity manager, no track): enough to drive the
/// movement rules by hand with a chosen track frame.</summary>
sealed class RiderFixture
{
    public GameObject go;
    public CharacterLogicEntity entity;
    public TrackDetector detector;
    public TrackDetectorProbeMovement driver;
    public readonly CharacterSetting setting = new CharacterSetting();
    public readonly List<EntityComponentEventArgs> componentEvents = new List<EntityComponentEventArgs>();
    readonly List<string> eventLog = new List<string>();
    public List<string> Events => eventLog;

    /// <summary>Component events seen, as "id" or "id:value" for boosts, in firing order.</summary>
    public IReadOnlyList<string> EventLog => eventLog;

    public static void BootWorld()
    {
        Engine.ResetWorld();
        Log.StartCapture();
        new GameObject("Framework").AddComponent<EventComponent>();
        TubeRacer.Shell.Framework.Fetch();
    }

    public static RiderFixture Make(bool ai = false, Action<GameObject> addMore = null)
    {
        var r = new RiderFixture();
        r.go = new GameObject(ai ? "ai rider" : "player rider");
        r.detector = r.go.AddComponent<TrackDetector>();
        r.driver = r.go.AddComponent<TrackDetectorProbeMovement>();
        if (ai) r.go.AddComponent<AiComponent>();
        addMore?.Invoke(r.go);
        r.entity = r.go.AddComponent<CharacterLogicEntity>();
        r.entity.OnInit(null);
        r.entity.CharacterSetting = r.setting;
        r.entity.CommonSetting = new CommonSetting();
        r.entity.OnShow(null);
        EventHandler<EntityComponentEventArgs> log = (s, e) =>
            r.eventLog.Add(e is OnBoostArgs b ? e.Id + ":" + b.additionForwardSpeed : e.Id.ToString());
        for (int id = 1; id <= 13; id++) r.entity.SubscribeComponentEvent(id, log);
        Time.deltaTime = 0.02f;
        return r;
    }

    /// <summary>Steps the haste timers and the forward speed for the given time.</summary>
    public void Ride(float seconds, float dt = 0.02f)
    {
        Time.deltaTime = dt;
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            driver.UpdateHasteCountDown(dt);
            driver.UpdateForwardSpeed(dt);
        }
    }

    /// <summary>Points the track so that it falls by the given angle below horizontal.</summary>
    public void Pitch(float degreesBelowHorizontal)
    {
        float r = degreesBelowHorizontal * Mathf.Deg2Rad;
        detector.TrackDirection = new Vector3(0f, -MathF.Sin(r), MathF.Cos(r));
        detector.TrackRightDirection = Vector3.UnitX;
        detector.TrackUpDirection = Vector3.Cross(detector.TrackDirection, Vector3.UnitX);
    }

    public static TrackSegmentPart Part(string name, bool acceleration = false)
    {
        var p = new GameObject(name).AddComponent<TrackSegmentPart>();
        if (acceleration) p.gameObject.tag = GameTag.AccelerationTrack;
        return p;
    }
}
