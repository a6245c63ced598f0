/*
 * Pins the byte layout SerializeUtility uses for vectors and quaternions, then reads the same
 * bytes back to show that both directions agree.
 */
using System.IO;
using TubeRacer.Data;

namespace TubeRacer.Tests.Data;

public class SerializeUtilityTests
{
    [Fact]
    public void VectorAndRotation_AreLittleEndianFloatsInXyzwOrder()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        SerializeUtility.Write(w, new Vector3(1f, -2f, 0.5f));
        SerializeUtility.Write(w, new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        w.Flush();
        byte[] b = ms.ToArray();
        // Three floats for the vector and four for the rotation: 7 × 4 = 28 bytes, with no header
        // or padding.
        Assert.Equal(28, b.Length);
        // 1.0f = 0x3F800000, first on disk as 00 00 80 3F; -2.0f = 0xC0000000
        Assert.Equal(new byte[] { 0, 0, 0x80, 0x3F, 0, 0, 0, 0xC0 }, b[..8]);
        // W is the last component, at offset 12 + 3 × 4 = 24.
        Assert.Equal(0.9f, BitConverter.ToSingle(b, 24));

        var r = new BinaryReader(new MemoryStream(b));
        Assert.Equal(new Vector3(1f, -2f, 0.5f), SerializeUtility.ReadVector3(r));
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), SerializeUtility.ReadQuaternion(r));
        // Ending exactly at the length shows that the readers consume what the writers produced,
        // which matters when more data follows in a stream.
        Assert.Equal(b.Length, r.BaseStream.Position);
    }
}
