using TubeRacer.Data;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>A hint that speaks of the device the player used last: the swipe for the mouse, the keys for
/// the keyboard, the stick for a pad. With the automatic throttle off it tells how to ride as well.</summary>
public sealed class DeviceHint : Behaviour
{
    public enum Kind
    {
        /// <summary>How to steer, and to ride when the throttle is the player's.</summary>
        Steer,
        /// <summary>Only how to ride, and only with the automatic throttle off (empty otherwise).</summary>
        Ride,
        /// <summary>How to ride, shown in the race while the throttle is off and the rider stands waiting.</summary>
        RideWhileWaiting,
    }

    /// <summary>Seconds the rider must stand before the race's hint shows: a short lift of the finger is no question.</summary>
    public const float WaitBeforeShowing = 1.5f;

    public Text text;
    public Kind kind;

    static readonly string[] Steer = { "SWIPE TO STEER", "A / D OR ARROWS TO STEER", "STICK TO STEER" };
    static readonly string[] RideAndSteer = { "HOLD TO RIDE, SWIPE TO STEER", "HOLD W TO RIDE, A / D TO STEER", "HOLD A OR RT TO RIDE, STICK TO STEER" };
    static readonly string[] Ride = { "HOLD TO RIDE", "HOLD W, UP OR SPACE TO RIDE", "HOLD A OR RT TO RIDE" };

    string shown;
    float waited;

    /// <summary>The line for a device and the automatic throttle's state.</summary>
    public static string For(Kind kind, InputDevice device, bool autoThrottle)
    {
        int d = (int)device;
        switch (kind)
        {
            case Kind.Steer: return autoThrottle ? Steer[d] : RideAndSteer[d];
            default: return autoThrottle ? "" : Ride[d];
        }
    }

    protected override void OnEnable()
    {
        shown = null;
        waited = 0f;
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (text == null) return;
        bool auto = DataUtility.IsAutoThrottleEnabled();
        string line = For(kind, Controls.lastDevice, auto);
        if (kind == Kind.RideWhileWaiting)
        {
            var player = CommonUtility.GetLocalPlayer();
            var driver = player ? player.TrackDetectorProbeMovement : null;
            bool waiting = !auto && CommonUtility.IsMatchStarted && driver != null && !driver.TryingAcceleration;
            waited = waiting ? waited + Time.unscaledDeltaTime : 0f;
            if (waited < WaitBeforeShowing) line = "";
        }
        if (ReferenceEquals(line, shown)) return;
        shown = line;
        text.text = line;
    }
}
