using System.Numerics;

namespace RepairBench.Engine.Core;

/// <summary>
/// Values compared bit for bit, for memos that must give what working a value out afresh would:
/// == takes -0 for 0, and a rotation made from -0 differs from one made from 0 in a zero's sign.
/// </summary>
internal static class BitExact
{
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    public static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);
}
