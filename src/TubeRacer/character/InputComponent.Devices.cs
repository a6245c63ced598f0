namespace TubeRacer.Character;

// keys and pad give the driver the same three inputs as the finger: a held throttle control is one more
// finger down, and a steering control sets the side target as a drag of that length would
public partial class InputComponent
{
    /// <summary>A throttle key or pad control counts as a finger on the touch area.</summary>
    bool deviceFingerDown;
    /// <summary>The last poll steered from a key or the stick, so letting go straightens the rider.</summary>
    bool deviceSteering;

    /// <summary>Feeds this frame's <see cref="Controls"/> to the driver. A throttle held before the start is
    /// a finger held through the countdown; steering counts only in the race, like the drag.</summary>
    internal void PollDevices()
    {
        bool throttle = Controls.throttle;
        if (throttle && !deviceFingerDown)
        {
            deviceFingerDown = true;
            TouchDown(currentTouchScreenPos);
        }
        else if (!throttle && deviceFingerDown)
        {
            deviceFingerDown = false;
            TouchUp();
        }
        Steer(isRacing ? Controls.steer : 0f);
    }

    /// <summary>Sets the steering to the amount (−1..1) each frame it is held; 0 after a held amount
    /// straightens the rider, as a lifted finger does with the automatic throttle.</summary>
    internal void Steer(float amount)
    {
        if (probeMovement == null) return;
        if (amount == 0f)
        {
            if (!deviceSteering) return;
            deviceSteering = false;
            probeMovement.ClearSideTargetSpeed();
            return;
        }
        deviceSteering = true;
        currentSideMoveDelta = amount;
        // the target is set, not added to: the drag adds because each of its sends is a new stretch of movement
        probeMovement.ClearSideTargetSpeed();
        probeMovement.TouchMove(amount);
    }

    void ResetDevices()
    {
        deviceFingerDown = false;
        deviceSteering = false;
    }
}
