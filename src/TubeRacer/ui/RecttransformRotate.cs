namespace TubeRacer.UI;

/// <summary>Spins a UI element about its own z axis (loading marks, glows).</summary>
public sealed class RecttransformRotate : Behaviour
{
    /// <summary>Kept for the layout; the spin is always about z.</summary>
    public Vector3 rotateAxis = Vector3.UnitZ;
    public float rotateSpeed = 180f;
    public bool randomInitialRotation;

    protected override void OnEnable()
    {
        if (randomInitialRotation) transform.localRotation = Mathf.Euler(new Vector3(0f, 0f, Random.Range(0f, 360f)));
    }

    protected override void Update() => transform.Rotate(new Vector3(0f, 0f, rotateSpeed * Time.deltaTime));
}
