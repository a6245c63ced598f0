/*
 * Carries the opened form and its duration under a fixed event id; Clear drops the references it
 * held.
 */
using TubeRacer.Platform.Framework;

namespace TubeRacer.Platform.UI;

/// <summary>A form is open.</summary>
public sealed class OpenUIFormSuccessEventArgs : GameEventArgs
{
    public override int Id => FrameworkEventIds.OpenUIFormSuccess;
    public UIForm UIForm;
    public float Duration;
    public object UserData;
    public override void Clear() { UIForm = null; Duration = 0f; UserData = null; }
}
