using System.IO;

namespace TubeRacer.Track;

/// <summary>Turns a set of bars about the track's axis; the payload switches bars on or off, so one
/// model gives rotating bars with gaps.</summary>
public class RotateBlockHelper : DynamicObstacleMoveHelperBase
{
    public Transform rotateRootTrans;
    public float rotateAnglePerSecond = 180f;
    public float initialAngle;
    public GameObject[] blockObjects = Array.Empty<GameObject>();

    public override void OnTrackDeserialize(BinaryReader reader)
    {
        rotateAnglePerSecond = reader.ReadSingle();
        initialAngle = reader.ReadSingle();
        ResetObstacle();
        // one bool per bar of this model: the count comes from the model, not the file
        for (int i = 0; i < blockObjects.Length; i++)
        {
            bool on = reader.ReadBoolean();
            if (blockObjects[i] != null) blockObjects[i].SetActive(on);
        }
        ResetObstacle();
    }

    public void OnTrackSerialize(BinaryWriter writer)
    {
        writer.Write(rotateAnglePerSecond);
        writer.Write(initialAngle);
        for (int i = 0; i < blockObjects.Length; i++) writer.Write(blockObjects[i] != null && blockObjects[i].activeSelf);
    }

    public override void ResetObstacle() => rotateRootTrans.localRotation = Mathf.Euler(0f, 0f, initialAngle);

    protected override void Update() => rotateRootTrans.Rotate(Vector3.UnitZ, rotateAnglePerSecond * Time.deltaTime);
}
